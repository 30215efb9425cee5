using Keepsake.Server.Demo;
using Keepsake.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// The companion rewards server running inside the app on a free loopback port, with the demo event
/// seeded into a SQLite database in the data folder, so the whole journey works on one machine.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly RewardsServerHost _host;

    private EmbeddedServer(RewardsServerHost host, IReadOnlyList<string> demoCodes)
    {
        _host = host;
        DemoCodes = demoCodes;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => _host.BaseUrl;

    /// <summary>The demo event's check-in codes in reward order, for the demo camera to show.</summary>
    public IReadOnlyList<string> DemoCodes { get; }

    public static async Task<EmbeddedServer> StartAsync(string databaseFile, CancellationToken ct = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        var host = await RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = databaseFile,
            Urls = "http://127.0.0.1:0",
            SeedDemo = true,
        }, ct).ConfigureAwait(false);
        try
        {
            var codes = await host.Store.ListCodesAsync(DemoSeed.EventName, ct).ConfigureAwait(false);
            return new EmbeddedServer(host, codes.OrderBy(c => c.RewardIndex).Select(c => c.Code).ToList());
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync().ConfigureAwait(false);
        // Pooled connections would otherwise keep the database file open after the server is gone.
        SqliteConnection.ClearAllPools();
    }
}
