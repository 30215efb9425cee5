/*
 * Checks which stand codes a check-in accepts. StandStore.PutAsync sets up a stand for one reward,
 * StandCode.Derive computes the code of a given step, and CheckInAsync sends it over HTTP and
 * returns the index and title of the answer. An account must be signed in before its check-in, and
 * tests that depend on age hand the server a ManualClock so that both sides agree on the step.
 * StandScreenBrowserTests uses CheckInAsync as well.
 */
using System.Text.Json;
using Keepsake.Server.Stands;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Stands;

/// <summary>Rotating stand codes through the app's own check-in request, on a clock the test moves.</summary>
public sealed class StandCheckinTests
{
    private const string Account = "ann.near";

    // Step 30 s, grace 10 min: a code shown at the start of its step.
    public static TheoryData<string, double, bool> Ages() => new()
    {
        { "in its own step", 29, true },
        { "in the next step", 59, true },
        { "at the end of the grace", 30 + 600, true },
        { "a second after the grace", 30 + 601, false },
        { "eleven minutes later", 660, false },
    };

    /// <summary>
    /// The code is derived at second 0 of its step, which ends at 30; the grace adds 600. An age of
    /// 630 s is therefore still accepted and 631 s is not. The text in "when" only names the
    /// failing row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ages))]
    public async Task A_stand_code_grants_until_its_grace_ends_and_then_says_it_expired(string when, double secondsLater, bool grants)
    {
        ManualClock clock = new();
        await using var server = await RunningServer.StartAsync(clock: clock);
        var stand = await StandStore.Over(server.Store).PutAsync("demo", 2, TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(10));
        await server.SignInAsync(Account);
        // Without this the code could already be almost 30 s old when derived, and the row at the
        // end of the grace would fail.
        AlignToStepStart(clock, stand);
        var code = StandCode.Derive(stand, stand.StepAt(clock.GetUtcNow()));

        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var answer = await CheckInAsync(server, code);

        // One comparison covers both outcomes: a granted check-in must give index 2, and a refused
        // one must not.
        Assert.True(grants == (answer.Index == 2), when);
        Assert.Equal(grants ? "Gold Star" : StandVerdict.Expired, answer.Title);
        // Read back from the store after the check-in. A genuine code that came too late adds to
        // Stale and leaves Accepted alone.
        var counts = (await StandStore.Over(server.Store).FindAsync(stand.Id))!;
        Assert.Equal((grants ? 1 : 0, grants ? 0 : 1), (counts.Accepted, counts.Stale));
        Assert.Equal(grants ? 1 : 0, (await server.Store.ListGrantsAsync("demo", Account)).Count);
    }

    [Fact]
    public async Task Forged_and_future_codes_grant_nothing_and_name_no_reason()
    {
        ManualClock clock = new();
        await using var server = await RunningServer.StartAsync(clock: clock);
        var stand = await StandStore.Over(server.Store).PutAsync("demo", 2, TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(10));
        await server.SignInAsync(Account);
        var now = stand.StepAt(clock.GetUtcNow());
        var genuine = StandCode.Derive(stand, now);
        // Picks a character that surely differs from the last one: a code ending in 0 gets 1, any
        // other gets 0.
        var lastChar = genuine[^1] == '0' ? '1' : '0';

        // Three kinds of bad code: a changed last character, a correctly derived code from two
        // steps ahead, and a code renamed to another stand. The last works by text replacement
        // because a code carries its stand's id.
        foreach (var code in new[] { genuine[..^1] + lastChar, StandCode.Derive(stand, now + 2), genuine.Replace(stand.Id, "00" + stand.Id[2..]) })
        {
            var answer = await CheckInAsync(server, code);
            // The empty title matters: an expired code is told why it failed, these are not.
            Assert.Equal((-1, ""), (answer.Index, answer.Title));
        }
        Assert.Empty(await server.Store.ListGrantsAsync("demo"));
    }

    [Fact]
    public async Task A_reward_with_a_stand_refuses_its_printed_codes_while_the_others_keep_granting()
    {
        await using var server = await RunningServer.StartAsync();
        var stands = StandStore.Over(server.Store);
        await stands.PutAsync("demo", 2, Stand.DefaultStep, Stand.DefaultGrace);
        await server.SignInAsync(Account);

        // Sent while the stand exists. The same printed code is sent again after RemoveAsync and
        // then grants, so a refusal does not use it up.
        var refused = await CheckInAsync(server, await server.DemoCodeAsync(2));
        var printed = await CheckInAsync(server, await server.DemoCodeAsync(3));
        await stands.RemoveAsync("demo", 2);
        var again = await CheckInAsync(server, await server.DemoCodeAsync(2));

        Assert.Equal((-1, StandVerdict.AtTheStand), (refused.Index, refused.Title));
        Assert.Equal(3, printed.Index);
        Assert.Equal(2, again.Index);
    }

    [Fact]
    public async Task A_stand_code_of_another_event_grants_nothing()
    {
        await using var server = await RunningServer.StartAsync();
        await server.Store.CreateEventAsync("other");
        await server.Store.PutRewardAsync("other", new(0, "Elsewhere", "Not here"), [1]);
        var stand = await StandStore.Over(server.Store).PutAsync("other", 0, Stand.DefaultStep, Stand.DefaultGrace);
        await server.SignInAsync(Account);

        // Genuine and of the current step, so only the event can be the reason for the refusal.
        var answer = await CheckInAsync(server, StandCode.Derive(stand, stand.StepAt(DateTimeOffset.UtcNow)));

        Assert.Equal(-1, answer.Index);
    }

    /// <summary>
    /// Each row breaks one bound and keeps the other value at one that works elsewhere in this
    /// class. The last grace is 1441 minutes, one more than a day.
    /// </summary>
    [Theory]
    [InlineData(4, 10)]
    [InlineData(3601, 10)]
    [InlineData(30, -1)]
    [InlineData(30, 24 * 60 + 1)]
    public async Task Steps_and_graces_outside_their_bounds_are_refused(double stepSeconds, double graceMinutes)
    {
        await using var server = await RunningServer.StartAsync();

        await Assert.ThrowsAsync<ArgumentException>(() => StandStore.Over(server.Store)
            .PutAsync("demo", 1, TimeSpan.FromSeconds(stepSeconds), TimeSpan.FromMinutes(graceMinutes)));
    }

    [PostgresFact]
    public async Task Two_instances_on_one_PostgreSQL_database_accept_each_others_stand_codes()
    {
        await using var first = await RunningServer.StartAsync(TestStorage.Postgres);
        await using var second = await first.StartPeerAsync();
        var stand = await StandStore.Over(first.Store).PutAsync("demo", 4, Stand.DefaultStep, Stand.DefaultGrace);
        await first.SignInAsync(Account);
        await first.SignInAsync("bob.near");
        // The link is created through the second instance for a stand made through the first, so
        // the stand itself must be shared too.
        var link = await StandStore.Over(second.Store).AddLinkAsync(stand.Id);

        // The code the first instance's stand screen shows, checked in at the second, and the other way round.
        var shownByFirst = await ScreenCodeAsync(first.Client, first.BaseUrl, link);
        var shownBySecond = await ScreenCodeAsync(first.Client, second.BaseUrl, link);
        var atSecond = JsonDocument.Parse(await first.Client.GetStringAsync(AppAddress.Checkin(second.BaseUrl, Account, shownByFirst)));
        // A second account makes this a new grant and not a repeat of the check-in at the other
        // instance.
        var atFirst = await CheckInAsync(first, shownBySecond, "bob.near");

        Assert.Equal(4, atSecond.RootElement.GetProperty("index").GetInt32());
        Assert.Equal(4, atFirst.Index);
        // One check-in at each instance, added up in the shared database.
        Assert.Equal(2, (await StandStore.Over(first.Store).FindAsync(stand.Id))!.Accepted);
    }

    internal static async Task<string> ScreenCodeAsync(HttpClient client, string baseUrl, string token)
    {
        using HttpRequestMessage request = new(HttpMethod.Get, baseUrl + "/stand/screen");
        // The link's token travels in a header, not in the address.
        request.Headers.Add(StandApi.TokenHeader, token);
        using var response = await client.SendAsync(request);
        // A refused link fails here with its status, not later as a missing "code" property.
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString()!;
    }

    /// <summary>
    /// Moves the clock forward to the next step boundary, counting steps from the Unix epoch. With
    /// a 30 s step and a clock 12 s into it, the remainder is 12000 ms and the clock advances 18 s;
    /// on a boundary it stays put.
    /// </summary>
    private static void AlignToStepStart(ManualClock clock, Stand stand)
    {
        var intoStep = clock.GetUtcNow().ToUnixTimeMilliseconds() % (long)stand.Step.TotalMilliseconds;
        if (intoStep != 0)
        {
            clock.Advance(stand.Step - TimeSpan.FromMilliseconds(intoStep));
        }
    }

    internal static async Task<(int Index, string Title)> CheckInAsync(RunningServer server, string code, string account = Account)
    {
        (var status, var body) = await server.GetAsync(AppAddress.Checkin(server.BaseUrl, account, code));
        // Refusals are answered with 200 as well and differ only in the body, where the index is
        // -1.
        Assert.Equal(200, status);
        var reward = JsonDocument.Parse(body).RootElement;
        return (reward.GetProperty("index").GetInt32(), reward.GetProperty("title").GetString()!);
    }
}
