/*
 * Runs the web app over a real SQLite store wrapped in one whose `Full` switch imitates a disk
 * without room. Setup seeds the demo event, builds the wrapper over `_real` and starts the app on
 * the wrapper. A test first does what needs room, then sets `_disk.Full` and sends requests
 * through `_client`. Codes and grants are looked up through `_real`, past the switch, so a check
 * sees what the database holds and not what the app answers.
 */
using System.Net;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Demo;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Hosting;
using Keepsake.Server.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace Keepsake.Server.Tests;

/// <summary>
/// A storage that cannot write (a full disk): what needs a write is answered 503 with Retry-After, so
/// the app keeps the check-in; what only reads goes on; once there is room again, the same check-in is
/// granted, once.
/// </summary>
public sealed class FullDiskTests : IAsyncLifetime
{
    private readonly OrganiserToken _token = OrganiserToken.Generate();
    private TestStorage _storage = null!;
    private Keepsake.Server.Storage.IRewardStore _real = null!;
    private FullDiskStore _disk = null!;
    private WebApplication _app = null!;
    private HttpClient _client = null!;
    private string _base = "";

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _real = await _storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(_real);
        (var store, _disk) = FullDiskStore.Over(_real);
        var badgeKey = await Keepsake.Server.Badges.BadgeKey.LoadOrCreateAsync(_real, TimeProvider.System, CancellationToken.None);
        // With a cache lifetime of zero an answer has to reflect the store as it is now, not a
        // read made before the switch was thrown.
        _app = ServerApp.Build(new RewardsServerOptions { Storage = _storage.Setting, CacheLifetime = TimeSpan.Zero, OrganiserToken = _token }, store, badgeKey, database: _real);
        await _app.StartAsync();
        // Trimmed because the paths added in `SendAsync` begin with a slash of their own.
        _base = _app.Urls.First().TrimEnd('/');
        _client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Takes things down in the reverse order of setup, so the app has stopped before the store
    /// under it is closed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _app.DisposeAsync();
        await _real.DisposeAsync();
        await _storage.DisposeAsync();
    }

    /// <summary>
    /// The names are keys into the switch in `SendAsync`; a new row needs an arm there or it ends
    /// in an ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, int> WhileFull() => new()
    {
        { "check-in of a new grant", 503 },
        { "first sign-in of a new account", 503 },
        { "count of a known account", 200 },
        { "sync", 200 },
        { "links", 200 },
        { "picture", 200 },
        { "dashboard activity", 200 },
    };

    [Theory]
    [MemberData(nameof(WhileFull))]
    public async Task While_the_disk_is_full_only_what_must_write_is_answered_503_with_retry_after(string request, int status)
    {
        // While there is room, ann.near is signed in and granted reward 1. Her count, sync and
        // links are then plain reads, while code 2 is still ungranted and so needs a write.
        await SignInAsync("ann.near");
        await _client.GetAsync(AppAddress.Checkin(_base, "ann.near", await CodeAsync(1)));
        _disk.Full = true;

        using var response = await SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 503)
        {
            // `Delta` is set only when the header gives seconds and not a date; a missing header
            // yields null and fails here too.
            Assert.Equal(TimeSpan.FromSeconds(StorageFailures.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
            // Three spaces and "at" open each frame of a .NET stack trace, which must not reach
            // the caller.
            Assert.DoesNotContain("   at ", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_check_in_refused_for_a_full_disk_is_granted_once_when_sent_again_after_recovery()
    {
        await SignInAsync("ann.near");
        var checkin = AppAddress.Checkin(_base, "ann.near", await CodeAsync(3));
        _disk.Full = true;
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _client.GetAsync(checkin)).StatusCode);
        }
        // Five refusals must leave nothing behind, not even a grant that was stored but answered
        // 503.
        Assert.Empty(await _real.ListGrantsAsync("demo", "ann.near"));

        _disk.Full = false;
        var first = await _client.GetStringAsync(checkin);
        var again = await _client.GetStringAsync(checkin);

        Assert.Contains("\"index\":3", first.Replace(" ", ""));
        // The repeat gets the very same text, and the single grant below shows that it was not
        // stored twice.
        Assert.Equal(first, again);
        Assert.Single(await _real.ListGrantsAsync("demo", "ann.near"));
        // An account not seen before has to be written, so this 200 shows that writes work again
        // beyond the one check-in.
        Assert.Equal(HttpStatusCode.OK, (await _client.GetAsync(AppAddress.Count(_base, "new.near"))).StatusCode);
    }

    private async Task<HttpResponseMessage> SendAsync(string request)
    {
        var url = request switch
        {
            "check-in of a new grant" => AppAddress.Checkin(_base, "ann.near", await CodeAsync(2)),
            "first sign-in of a new account" => AppAddress.Count(_base, "ben.near"),
            "count of a known account" => AppAddress.Count(_base, "ann.near"),
            "sync" => AppAddress.Sync(_base, "ann.near"),
            "links" => AppAddress.Links(_base, "ann.near"),
            "picture" => _base + "/pictures/demo/0.png",
            "dashboard activity" => _base + "/organiser/activity",
            _ => throw new ArgumentOutOfRangeException(nameof(request)),
        };
        HttpRequestMessage message = new(HttpMethod.Get, url);
        message.Headers.Authorization = new("Bearer", _token.Value);
        return await _client.SendAsync(message);
    }

    /// <summary>
    /// Asking for the count is what signs an account in: the first request writes the account,
    /// later ones only read.
    /// </summary>
    private async Task SignInAsync(string account) =>
        Assert.Equal(HttpStatusCode.OK, (await _client.GetAsync(AppAddress.Count(_base, account))).StatusCode);

    /// <summary>
    /// Reads through `_real`, so it also works when `SendAsync` calls it with the disk already
    /// full.
    /// </summary>
    private async Task<string> CodeAsync(int rewardIndex) =>
        (await _real.ListCodesAsync("demo")).First(code => code.RewardIndex == rewardIndex).Code;
}
