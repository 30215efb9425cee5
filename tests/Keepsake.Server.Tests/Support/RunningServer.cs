using Keepsake.Server.Dashboard;
using Keepsake.Server.Hosting;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Tests.Support;

/// <summary>A real server on a free loopback port over a fresh database, with the demo seeded, and a client for it.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly TestStorage _storage;

    private RunningServer(TestStorage storage, RewardsServerHost host)
    {
        _storage = storage;
        Host = host;
        Client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public RewardsServerHost Host { get; }

    public HttpClient Client { get; }

    public string BaseUrl => Host.BaseUrl;

    /// <summary>The storage setting the server runs on (the database file for SQLite).</summary>
    public string StorageSetting => _storage.Setting;

    public IRewardStore Store => Host.Store;

    public static async Task<RunningServer> StartAsync(string kind = TestStorage.Sqlite, bool seedDemo = true, OrganiserToken? organiserToken = null,
        Func<RewardsServerOptions, RewardsServerOptions>? configure = null, TimeProvider? clock = null)
    {
        var storage = await TestStorage.CreateAsync(kind);
        try
        {
            RewardsServerOptions options = new()
            {
                Storage = storage.Setting,
                SeedDemo = seedDemo,
                // Tests change data under a running server and expect to see it at once.
                CacheLifetime = TimeSpan.Zero,
                OrganiserToken = organiserToken,
                Clock = clock ?? TimeProvider.System,
            };
            var host = await RewardsServerHost.StartAsync(configure is null ? options : configure(options));
            return new RunningServer(storage, host);
        }
        catch
        {
            await storage.DisposeAsync();
            throw;
        }
    }

    public async Task<string> DemoCodeAsync(int rewardIndex) =>
        (await Store.ListCodesAsync("demo")).First(code => code.RewardIndex == rewardIndex).Code;

    public async Task<(int Status, string Body)> GetAsync(string url)
    {
        using var response = await Client.GetAsync(url);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Signs the account in the way the app does first: the count request, which enrolls it.</summary>
    public async Task SignInAsync(string account)
    {
        (var status, _) = await GetAsync(AppAddress.Count(BaseUrl, account));
        Assert.Equal(200, status);
    }

    /// <summary>A second server over the same database, as another instance behind a load balancer would be.</summary>
    public Task<RewardsServerHost> StartPeerAsync(TimeProvider? clock = null, OrganiserToken? organiserToken = null) =>
        RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = _storage.Setting,
            CacheLifetime = TimeSpan.Zero,
            OrganiserToken = organiserToken,
            Clock = clock ?? TimeProvider.System,
        });

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        await _storage.DisposeAsync();
    }
}
