using Keepsake.Bench.Shared;
using Keepsake.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>
/// The server's database, prepared through the organiser's own catalogue before the server starts on it:
/// one event of 30 rewards with 450 x 450 pictures, and every account that signs in enrolled in it, so that
/// no measured request pays for a first enrolment.
/// </summary>
internal static class EventDatabase
{
    public const string Name = BenchCatalog.Name;
    public const int Rewards = BenchCatalog.Rewards;

    public static async Task PrepareAsync(string database, IReadOnlyCollection<string> accounts)
    {
        var host = await RewardsServerHost.StartAsync(new RewardsServerOptions { Storage = database, Urls = "http://127.0.0.1:0", DefaultEvent = Name });
        try
        {
            await BenchCatalog.FillAsync(host.Store, accounts);
        }
        finally
        {
            await host.DisposeAsync();
            SqliteConnection.ClearAllPools();
        }
    }
}
