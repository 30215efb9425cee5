/*
 * Checks GrantTally against a SQLite store with 120,000 old grants, comparing four successive
 * counts with exact figures. A counting wrapper around the store shows how many CountGrantsAsync
 * calls a count costs. One tally and one manual clock live through the whole test, so each count
 * builds on the ones before it, and the order of grants, clock advances and counts matters.
 */
using Keepsake.Server.Dashboard;
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>The dashboard's grant counts: right in all and over the last hour, read in short ranges, and only what is new read again.</summary>
public sealed class GrantTallyTests
{
    [Fact]
    public async Task Counts_stay_right_while_each_read_covers_a_short_range_and_settled_grants_are_not_read_again()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var real = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(real);
        ManualClock clock = new();
        // Taken once: the new grants carry this time even after the clock has moved on.
        var now = clock.GetUtcNow();
        // 120,000 grants two hours old: more than two ranges' worth.
        using (SqliteConnection connection = new($"Data Source={storage.Setting};Pooling=False"))
        {
            connection.Open();
            using var fill = connection.CreateCommand();
            // Rows 0 to 119,999 alternate by i % 2, giving indexes 0 and 1 exactly 60,000 grants
            // each.
            fill.CommandText = "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < 119999) " +
                "INSERT INTO grants (account, event, idx, granted_ms) SELECT 'old-' || i, 'demo', i % 2, @time FROM n";
            fill.Parameters.AddWithValue("@time", now.AddHours(-2).ToUnixTimeMilliseconds());
            fill.ExecuteNonQuery();
        }
        (var store, var calls) = CountingStore.Over(real);
        GrantTally tally = new(clock);
        var window = TimeSpan.FromHours(1);

        var first = await tally.CountAsync(store, "demo", window, default);
        var firstReads = calls.Calls(nameof(IRewardStore.CountGrantsAsync));
        await real.GrantAsync("ann", "demo", 1, now);
        await real.GrantAsync("ann", "demo", 4, now);
        clock.Advance(GrantTally.SettleTime);
        var second = await tally.CountAsync(store, "demo", window, default);
        // This grant is stamped a full SettleTime behind the clock, yet the third count must still
        // include it.
        await real.GrantAsync("ben", "demo", 4, now);
        clock.Advance(GrantTally.SettleTime);
        // The call counter is cumulative, so subtracting this value leaves the third count's reads
        // alone.
        var before = calls.Calls(nameof(IRewardStore.CountGrantsAsync));
        var third = await tally.CountAsync(store, "demo", window, default);
        var thirdReads = calls.Calls(nameof(IRewardStore.CountGrantsAsync)) - before;
        // An hour later the three new grants have left the window but not the totals.
        clock.Advance(TimeSpan.FromMinutes(62));
        var later = await tally.CountAsync(store, "demo", window, default);

        Assert.Equal([new RewardGrantCount(0, 60_000, 0), new RewardGrantCount(1, 60_000, 0)], first);
        Assert.True(firstReads >= 3, $"120,000 grants were counted in {firstReads} reads");
        // The figures are index, total and grants within the window: index 1 has 60,000 old grants
        // plus ann's one, and only hers is under an hour old.
        Assert.Equal([new RewardGrantCount(0, 60_000, 0), new RewardGrantCount(1, 60_001, 1), new RewardGrantCount(4, 1, 1)], second);
        Assert.Equal([new RewardGrantCount(0, 60_000, 0), new RewardGrantCount(1, 60_001, 1), new RewardGrantCount(4, 2, 2)], third);
        Assert.True(thirdReads <= 2, $"the third count read storage {thirdReads} times");
        Assert.Equal([new RewardGrantCount(0, 60_000, 0), new RewardGrantCount(1, 60_001, 0), new RewardGrantCount(4, 2, 0)], later);
    }
}
