/*
 * Runs the companion server for the tests of a class, with InitializeAsync completing before Host,
 * BaseUrl or DemoCodeAsync can be used.
 */
using Keepsake.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Keepsake.App.Tests.Server;

/// <summary>The real companion server on a free loopback port over a throw-away SQLite file, demo seeded.</summary>
public sealed class DemoRewardsServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keepsake-flows-" + Guid.NewGuid().ToString("N"));
    private RewardsServerHost? _host;

    public RewardsServerHost Host => _host ?? throw new InvalidOperationException("the server has not started");

    public string BaseUrl => Host.BaseUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started.
        _host = await RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = Path.Combine(_folder, "rewards.db"),
            Urls = "http://127.0.0.1:0",
            SeedDemo = true,
        });
    }

    public async Task<string> DemoCodeAsync(int rewardIndex) =>
        (await Host.Store.ListCodesAsync("demo")).First(code => code.RewardIndex == rewardIndex).Code;

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        // Pooled connections can keep the database file open, which can make deleting the folder
        // fail; the pools are therefore cleared after the host stops and before the delete.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
