/*
 * Runs the SQLite reward store against a real database file and watches the length of the
 * write-ahead log beside it. One test grants rewards in waves while four readers keep querying,
 * and checks both the log's peak size and that no grant was lost. The other leaves a long log
 * behind an open connection and checks that opening a new store empties it. Both take their file
 * from TestStorage and measure through WalLength.
 */
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>The SQLite log stays bounded under a burst of grants while readers never stop reading.</summary>
public sealed class WalBoundTests
{
    private const long RestartBytes = 256 << 10;

    /// <summary>
    /// Storage is declared first and so disposed last, after the store has let go of the file that
    /// storage deletes.
    /// </summary>
    [Fact]
    public async Task A_burst_of_grants_beside_steady_readers_keeps_the_log_near_its_limit_and_every_grant()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var database = storage.Setting;
        await using SqliteRewardStore store = new($"Data Source={database}", SqliteSynchronous.Full, RestartBytes, TimeSpan.FromMilliseconds(10));
        await store.EnsureSchemaAsync();
        await DemoSeed.SeedAsync(store);
        string[] accounts = [.. Enumerable.Range(0, 4_000).Select(i => $"burst-{i:D5}.near")];
        await store.EnrollAsync(accounts, "demo");

        // Readers that always hold some snapshot of the log: without a restart it could only grow.
        using CancellationTokenSource stop = new(TimeSpan.FromSeconds(20));
        // Each reader starts at a different account and wraps round the array, checking the token
        // only between reads, so cancelling ends it without an exception. The 20-second timeout
        // ends the loops even if the test fails before it cancels.
        Task[] readers = [.. Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            for (var i = r; !stop.IsCancellationRequested; i++)
            {
                await store.ListGrantsAsync("demo", accounts[i % accounts.Length]);
            }
        }))];
        long largest = 0;
        var stored = 0;
        // About 24,000 pages of index and table changes: some 90 MB of log if it never started over.
        for (var wave = 0; wave < 30; wave++)
        {
            var outcomes = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            {
                // Every pair is a new grant: 7919 shares no factor with 4,000, so an account first
                // recurs 4,000 pairs later, when pair % 7 has moved by 3. All 30 × 200 = 6,000
                // grants should therefore report true.
                var pair = wave * 200 + i;
                return store.GrantAsync(accounts[pair * 7919 % accounts.Length], "demo", pair % 7, DateTimeOffset.UtcNow);
            }));
            stored += outcomes.Count(newly => newly);
            largest = Math.Max(largest, WalLength(database));
        }
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        Assert.Equal(6_000, stored);
        Assert.Equal(6_000, (await store.ListGrantsAsync("demo")).Count);
        // The bound is 16 × 262,144 bytes, or 4 MiB, far below the unrestarted size.
        Assert.True(largest < 16 * RestartBytes, $"the log reached {largest} bytes with a limit of {RestartBytes}");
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
        using Microsoft.Data.Sqlite.SqliteConnection held = new($"Data Source={database};Pooling=False");
        held.Open();
        using (var fill = held.CreateCommand())
        {
            // Automatic checkpoints are off for this connection, so about 500 × 4,000 = 2,000,000
            // bytes stay in the log, above the 1 MiB checked below.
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
}
