using Keepsake.Server.Hosting;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Keepsake.Bench.SignIn;

/// <summary>The companion server on loopback over a throw-away database, with one event of 30 rewards whose 450 x 450 pictures are the demo's badges.</summary>
internal sealed class BenchEvent : IAsyncDisposable
{
    public const string EventName = "bench";
    public const int Rewards = 30;

    private readonly string _folder;

    private BenchEvent(string folder, RewardsServerHost host)
    {
        _folder = folder;
        Host = host;
    }

    public RewardsServerHost Host { get; }

    public static async Task<BenchEvent> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "keepsake-bench-signin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = await RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = Path.Combine(folder, "rewards.db"),
            Urls = "http://127.0.0.1:0",
            DefaultEvent = EventName,
            SeedDemo = true,
        });
        // The demo's drawn badges, used in turn, so that the pictures are of the kind an event has.
        var badges = new List<byte[]>();
        for (var i = 0; await host.Store.GetPictureAsync("demo", i) is { } png; i++)
        {
            badges.Add(png);
        }

        var catalog = new EventCatalog(host.Store);
        await catalog.CreateEventAsync(EventName);
        for (var i = 0; i < Rewards; i++)
        {
            await catalog.AddRewardAsync(EventName, new RewardInfo(i, "Reward " + i, "Bench reward " + i), badges[i % badges.Count]);
        }

        return new BenchEvent(folder, host);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
