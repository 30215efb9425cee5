using Keepsake.Bench.Shared;
using Keepsake.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// Prepares the embedded server's database in a data folder before the app starts on it: the demo seed
/// the app makes itself, plus an event of 30 rewards with 450 x 450 pictures, and the accounts that sign
/// in to it enrolled there, through the organiser's own catalogue.
/// </summary>
internal static class BenchEvent
{
    public const string Name = BenchCatalog.Name;
    public const int Rewards = BenchCatalog.Rewards;
    public const string AccountPrefix = "bench-visitor-";

    public static async Task PrepareAsync(string dataFolder, int accounts)
    {
        Directory.CreateDirectory(dataFolder);
        var host = await RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = Path.Combine(dataFolder, "rewards.db"),
            Urls = "http://127.0.0.1:0",
            SeedDemo = true,
        });
        try
        {
            await BenchCatalog.FillAsync(host.Store, Enumerable.Range(0, accounts).Select(k => AccountPrefix + k).ToList());
        }
        finally
        {
            await host.DisposeAsync();
            SqliteConnection.ClearAllPools();
        }
    }
}
