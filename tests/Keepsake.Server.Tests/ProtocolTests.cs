using Keepsake.Server.Tests.Support;
using SkiaSharp;

namespace Keepsake.Server.Tests;

/// <summary>The answers to the app's requests, byte for byte in the forms the app reads.</summary>
public sealed class ProtocolTests : IAsyncLifetime
{
    // A space, a quote and a non-ASCII letter: each must arrive percent-encoded and come back intact.
    private const string TrickyAccount = "zoë o'neil.near";

    private RunningServer _server = null!;

    /// <summary>
    /// Started with the defaults, which include the seven demo rewards that the tests count on.
    /// </summary>
    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("alice.near")]
    [InlineData(TrickyAccount)]
    public async Task Count_answers_the_number_of_rewards_as_plain_text(string account)
    {
        using var response = await _server.Client.GetAsync(AppAddress.Count(_server.BaseUrl, account));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("7", await response.Content.ReadAsStringAsync());
        // No sign-in came before, so the count request itself enrolled the account in the default
        // event.
        Assert.Equal("demo", await _server.Store.FindEnrollmentAsync(account));
    }

    [Fact]
    public async Task Links_cut_by_position_give_one_working_picture_address_per_reward()
    {
        (var status, var body) = await _server.GetAsync(AppAddress.Links(_server.BaseUrl, TrickyAccount));

        Assert.Equal(200, status);
        var links = AppAddress.CutLinks(body, 7);
        Assert.Equal(7, links.Count);
        // Links are cut by position, so a space after a comma would shift the ones that follow.
        Assert.DoesNotContain(' ', body);
        HashSet<string> pictures = [];
        for (var i = 0; i < links.Count; i++)
        {
            Assert.Equal($"{_server.BaseUrl}/pictures/demo/{i}.png", links[i]);
            using var picture = await _server.Client.GetAsync(links[i]);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            var png = await picture.Content.ReadAsByteArrayAsync();
            using var bitmap = SKBitmap.Decode(png);
            Assert.Equal((450, 450), (bitmap.Width, bitmap.Height));
            // A set of hashes keeps equal pictures once; seven entries at the end mean that no two
            // rewards share a picture.
            pictures.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png)));
        }
        Assert.Equal(7, pictures.Count);
    }

    [Fact]
    public async Task Links_name_the_host_the_request_came_in_on()
    {
        using HttpRequestMessage request = new(HttpMethod.Get, AppAddress.Links(_server.BaseUrl, "alice.near"));
        // Only the header changes. The connection still goes to the test server's address, so the
        // host in the answer can come from nowhere but the request.
        request.Headers.Host = "rewards.example:8443";

        using var response = await _server.Client.SendAsync(request);

        Assert.StartsWith("[\"http://rewards.example:8443/pictures/demo/0.png\",", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Checkin_answers_the_reward_object_with_members_in_order_every_time_but_stores_one_grant()
    {
        await _server.SignInAsync(TrickyAccount);
        var code = await _server.DemoCodeAsync(3);
        const string expected = """{"index":3,"got":false,"title":"Green Square","description":"You tried the food court."}""";

        (var firstStatus, var first) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, TrickyAccount, code));
        (_, var second) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, TrickyAccount, code));

        Assert.Equal(200, firstStatus);
        Assert.Equal(expected, Badgeless.Of(first));
        Assert.Equal(first, second);
        var grant = Assert.Single(await _server.Store.ListGrantsAsync(account: TrickyAccount));
        Assert.Equal(("demo", 3), (grant.EventName, grant.RewardIndex));
    }

    [Fact]
    public async Task Sync_lists_won_rewards_in_grant_order_while_links_on_the_same_path_stay_links()
    {
        await _server.SignInAsync(TrickyAccount);
        Assert.Equal("[]", (await _server.GetAsync(AppAddress.Sync(_server.BaseUrl, TrickyAccount))).Body);
        foreach (var index in new[] { 5, 0, 2 })
        {
            await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, TrickyAccount, await _server.DemoCodeAsync(index)));
        }

        (var status, var sync) = await _server.GetAsync(AppAddress.Sync(_server.BaseUrl, TrickyAccount));
        (_, var links) = await _server.GetAsync(AppAddress.Links(_server.BaseUrl, TrickyAccount));

        Assert.Equal(200, status);
        Assert.Equal(
            """[{"index":5,"got":false,"title":"Blue Diamond","description":"You reached the gallery."},""" +
            """{"index":0,"got":false,"title":"Red Circle","description":"You found the welcome desk."},""" +
            """{"index":2,"got":false,"title":"Gold Star","description":"You joined a workshop."}]""",
            Badgeless.Of(sync));
        Assert.Equal(7, AppAddress.CutLinks(links, 7).Count);
    }

    [Fact]
    public async Task Sync_accepts_the_plain_form_and_is_per_account()
    {
        await _server.SignInAsync("alice.near");
        await _server.SignInAsync("bob.near");
        await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "alice.near", await _server.DemoCodeAsync(1)));

        // The address is written out by hand here, to test the simple query that AppAddress.Sync
        // does not stand for.
        Assert.StartsWith("""[{"index":1,""", (await _server.GetAsync($"{_server.BaseUrl}/rewards?nearid=alice.near")).Body);
        Assert.Equal("[]", (await _server.GetAsync(AppAddress.Sync(_server.BaseUrl, "bob.near"))).Body);
    }

    [Fact]
    public async Task Titles_with_quotes_and_non_ascii_letters_stay_valid_json()
    {
        await _server.Store.PutRewardAsync("demo", new(0, "Ünïcode \"quoted\" title", "line one\nline two"), await DemoPictureAsync());
        await _server.SignInAsync("alice.near");

        (_, var body) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "alice.near", await _server.DemoCodeAsync(0)));

        Assert.Equal("""{"index":0,"got":false,"title":"Ünïcode \"quoted\" title","description":"line one\nline two"}""", Badgeless.Of(body));
    }

    [Fact]
    public async Task A_code_of_another_event_grants_nothing()
    {
        await _server.Store.CreateEventAsync("other");
        await _server.Store.PutRewardAsync("other", new(0, "Elsewhere", ""), await DemoPictureAsync());
        // The code exists and is valid, but only for the event "other", in which alice.near is not
        // enrolled.
        await _server.Store.AddCodeAsync(new("OTHEREVENTCODE01", "other", 0));
        await _server.SignInAsync("alice.near");

        (var status, var body) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "alice.near", "OTHEREVENTCODE01"));

        // A refused code is still answered with status 200; index -1 and empty texts carry the
        // refusal.
        Assert.Equal((200, """{"index":-1,"got":false,"title":"","description":""}"""), (status, body));
        Assert.Empty(await _server.Store.ListGrantsAsync());
    }

    [Fact]
    public async Task An_account_enrolled_in_another_event_sees_that_events_rewards()
    {
        await _server.Store.CreateEventAsync("other");
        await _server.Store.PutRewardAsync("other", new(0, "Elsewhere", ""), await DemoPictureAsync());
        await _server.Store.AddCodeAsync(new("OTHEREVENTCODE01", "other", 0));
        await _server.Store.EnrollAsync(["carol.near"], "other");

        Assert.Equal("1", (await _server.GetAsync(AppAddress.Count(_server.BaseUrl, "carol.near"))).Body);
        Assert.Equal($"[\"{_server.BaseUrl}/pictures/other/0.png\"]", (await _server.GetAsync(AppAddress.Links(_server.BaseUrl, "carol.near"))).Body);
        Assert.Equal("""{"index":0,"got":false,"title":"Elsewhere","description":""}""",
            Badgeless.Of((await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "carol.near", "OTHEREVENTCODE01"))).Body));
        Assert.Equal(-1, DemoIndexOf((await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "carol.near", await _server.DemoCodeAsync(0)))).Body));
    }

    [Fact]
    public async Task A_server_without_its_default_event_answers_no_rewards_and_enrolls_nobody()
    {
        // A second server beside the one of this test class, started without the demo event.
        await using var empty = await RunningServer.StartAsync(seedDemo: false);

        Assert.Equal("0", (await empty.GetAsync(AppAddress.Count(empty.BaseUrl, "alice.near"))).Body);
        Assert.Equal("[]", (await empty.GetAsync(AppAddress.Links(empty.BaseUrl, "alice.near"))).Body);
        // With no default event to join, the count and links requests above must not leave an
        // enrolment.
        Assert.Null(await empty.Store.FindEnrollmentAsync("alice.near"));
    }

    /// <summary>
    /// Reads the index alone, for checks where the texts do not matter; it throws if the body is
    /// not JSON or lacks the member.
    /// </summary>
    private static int DemoIndexOf(string rewardObject) =>
        System.Text.Json.JsonDocument.Parse(rewardObject).RootElement.GetProperty("index").GetInt32();

    /// <summary>
    /// Borrows the picture of demo reward 1 as a ready image for new rewards. It needs the demo
    /// event to be seeded, which InitializeAsync sees to.
    /// </summary>
    private async Task<byte[]> DemoPictureAsync() => (await _server.Store.GetPictureAsync("demo", 1))!;
}
