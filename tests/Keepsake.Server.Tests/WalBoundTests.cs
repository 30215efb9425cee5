using Keepsake.Server.Dashboard;
using Keepsake.Server.Demo;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Keepsake.Server.Tests;

/// <summary>
/// The SQLite log stays under the server's bound of 64 MB, with the store's own settings, under a burst
/// of grants while readers never stop reading: steady short reads, or open dashboards whose reads of a
/// large event last.
/// </summary>
public sealed class WalBoundTests
{
    private const long LogBound = 64L << 20;

    [Fact]
    public async Task A_burst_of_grants_beside_steady_readers_keeps_the_log_under_its_bound_and_every_grant()
    {
        await using var burst = await Burst.CreateAsync(accounts: 6_000, storedGrants: 0);
        var store = burst.Store;
        using CancellationTokenSource stop = new();
        // Readers that always hold some snapshot of the log: without a restart it could only grow.
        Task[] readers = [.. Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            for (var i = r; !stop.IsCancellationRequested && i < 1_000_000; i++)
            {
                await store.ListGrantsAsync("demo", burst.Accounts[i % burst.Accounts.Length]);
            }
        }))];

        (var stored, var largest) = await burst.GrantAsync(waves: 60, perWave: 500);
        await stop.CancelAsync();
        await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(30_000, stored);
        Assert.Equal(30_000, (await store.ListGrantsAsync("demo")).Count);
        Assert.True(largest < LogBound, $"the log reached {largest} bytes");
    }

    [Fact]
    public async Task Five_open_dashboards_of_a_large_event_during_a_burst_keep_the_log_under_its_bound()
    {
        // Enough grants already stored that counting them takes a while, as at a busy event.
        await using var burst = await Burst.CreateAsync(accounts: 8_000, storedGrants: 1_200_000);
        ActivityFeed feed = new();
        RewardService rewards = new(burst.Store, "demo", TimeSpan.FromSeconds(5), TimeProvider.System, NullLogger<RewardService>.Instance);
        ActivityReader reader = new(burst.Store, rewards, feed, TimeProvider.System);
        burst.Granted = feed.Announce;
        using CancellationTokenSource stop = new();
        var reads = 0;
        // Each viewer as the live stream runs it: woken by a grant, it reads the activity that includes it.
        Task[] dashboards = [.. Enumerable.Range(0, 5).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref reads) < 100_000)
            {
                var next = feed.NextGrantAsync("demo");
                await reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5));
                await Task.WhenAny(next, Task.Delay(TimeSpan.FromSeconds(1)));
            }
        }))];

        (var stored, var largest) = await burst.GrantAsync(waves: 100, perWave: 500);
        await stop.CancelAsync();
        await Task.WhenAll(dashboards).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(50_000, stored);
        Assert.True(largest < LogBound, $"the log reached {largest} bytes");
    }

    [Fact]
    public async Task A_log_left_long_by_a_killed_process_is_emptied_when_the_store_opens()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var database = storage.Setting;
        await using (SqliteRewardStore first = new($"Data Source={database}"))
        {
            await first.EnsureSchemaAsync();
            await DemoSeed.SeedAsync(first);
        }
        // A second connection that never closes stands in for the killed process: the log it wrote stays behind.
        using SqliteConnection held = new($"Data Source={database};Pooling=False");
        held.Open();
        using (var fill = held.CreateCommand())
        {
            fill.CommandText = "PRAGMA wal_autocheckpoint = 0; CREATE TABLE filler (x BLOB); " +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) INSERT INTO filler SELECT randomblob(4000) FROM n;";
            fill.ExecuteNonQuery();
        }
        var before = WalLength(database);

        await using SqliteRewardStore reopened = new($"Data Source={database}");
        await reopened.EnsureSchemaAsync();

        Assert.True(before > 1 << 20, $"the test's log holds only {before} bytes");
        Assert.Equal(0, WalLength(database));
        Assert.Equal(7, (await reopened.ListRewardsAsync("demo")).Count);
    }

    private static long WalLength(string database)
    {
        // A new FileInfo each time avoids a cached length; a missing log counts as 0.
        FileInfo wal = new(database + "-wal");
        return wal.Exists ? wal.Length : 0;
    }

    /// <summary>The demo event in a store with its default log settings, enrolled accounts and grants stored beforehand.</summary>
    private sealed class Burst : IAsyncDisposable
    {
        private readonly TestStorage _storage;

        private Burst(TestStorage storage, SqliteRewardStore store, string[] accounts)
        {
            _storage = storage;
            Store = store;
            Accounts = accounts;
        }

        public SqliteRewardStore Store { get; }

        public string[] Accounts { get; }

        public Action<GrantRecord>? Granted { get; set; }

        public static async Task<Burst> CreateAsync(int accounts, int storedGrants)
        {
            var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
            SqliteRewardStore store = new($"Data Source={storage.Setting}");
            await store.EnsureSchemaAsync();
            await DemoSeed.SeedAsync(store);
            string[] names = [.. Enumerable.Range(0, accounts).Select(i => $"burst-{i:D5}.near")];
            await store.EnrollAsync(names, "demo");
            if (storedGrants > 0)
            {
                using SqliteConnection connection = new($"Data Source={storage.Setting};Pooling=False");
                connection.Open();
                using var fill = connection.CreateCommand();
                fill.CommandText = "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @last) " +
                    "INSERT INTO grants (account, event, idx, granted_ms) SELECT 'earlier-' || i, 'demo', i % 7, 0 FROM n; " +
                    "PRAGMA wal_checkpoint(TRUNCATE);";
                fill.Parameters.AddWithValue("@last", storedGrants - 1);
                fill.ExecuteNonQuery();
            }
            return new Burst(storage, store, names);
        }

        /// <summary>Waves of distinct first grants; how many were stored and the longest log seen after a wave.</summary>
        public async Task<(int Stored, long Largest)> GrantAsync(int waves, int perWave)
        {
            long largest = 0;
            var stored = 0;
            for (var wave = 0; wave < waves; wave++)
            {
                var outcomes = await Task.WhenAll(Enumerable.Range(0, perWave).Select(async i =>
                {
                    var pair = wave * perWave + i;
                    GrantRecord grant = new(Accounts[pair * 7919 % Accounts.Length], "demo", pair / Accounts.Length % 7, DateTimeOffset.UtcNow);
                    var newly = await Store.GrantAsync(grant.Account, grant.EventName, grant.RewardIndex, grant.Time);
                    if (newly)
                    {
                        Granted?.Invoke(grant);
                    }
                    return newly;
                })).WaitAsync(TimeSpan.FromSeconds(30));
                stored += outcomes.Count(newly => newly);
                largest = Math.Max(largest, WalLength(_storage.Setting));
            }
            return (stored, largest);
        }

        public async ValueTask DisposeAsync()
        {
            await Store.DisposeAsync();
            await _storage.DisposeAsync();
        }
    }
}
