/*
 * Checks the figures a store gives for one event: its visitors, grants per reward, latest grants
 * and counts per minute. Each test runs once for every storage kind in TestStorage.Kinds, on
 * storage of its own seeded with the demo event. Two of them add a second event with a grant of
 * its own, so that a query that forgets to filter by event gives wrong numbers. Grant times are
 * set relative to a fixed noon, which puts them exactly on or beside the limits under test.
 */
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>The activity the dashboard reads, from SQLite and, when configured, from PostgreSQL.</summary>
public sealed class ActivityStoreTests
{
    /// <summary>
    /// A fixed instant on a whole minute, so neither the hour limit nor the minute buckets depend
    /// on when the tests run.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Activity_counts_one_event_s_visitors_and_grants_and_lists_the_latest_first(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store);
        await store.CreateEventAsync("other");
        await store.PutRewardAsync("other", new RewardInfo(0, "Elsewhere", ""), [1, 2, 3]);
        await store.EnrollAsync(["ann", "ben", "cat"], "demo");
        await store.EnrollAsync(["dan"], "other");
        // Stored one after another, so the store's order is the order written here.
        (string Account, int Index, DateTimeOffset Time)[] grants =
        [
            ("ann", 2, Noon.AddHours(-3)),
            ("ben", 2, Noon.AddMinutes(-61)),
            ("ann", 5, Noon.AddMinutes(-60)),
            ("cat", 2, Noon.AddMinutes(-1)),
        ];
        foreach ((var account, var index, var time) in grants)
        {
            // True means the grant was newly stored; a false here would make the expected counts
            // below meaningless.
            Assert.True(await store.GrantAsync(account, "demo", index, time));
        }
        // Newer than the demo grants and within the hour, so it would top the recent list if
        // events were mixed.
        Assert.True(await store.GrantAsync("dan", "other", 0, Noon));

        // The hour starts at 11:00. The grant of 10:59 falls outside and the one at exactly 11:00
        // counts, so the limit itself is included and GrantsSince is 2 of 4.
        var activity = await store.GetActivityAsync("demo", Noon.AddHours(-1), recentCount: 3);

        Assert.Equal(3, activity.EnrolledAccounts);
        // Each entry holds the reward, its grants in total and its grants since the limit. Reward
        // 2 was granted to ann, ben and cat, but only cat's grant is within the hour. Rewards
        // without grants have no entry.
        Assert.Equal([new RewardGrantCount(2, 3, 1), new RewardGrantCount(5, 1, 1)], activity.GrantsPerReward);
        Assert.Equal((4, 2), (activity.GrantsInTotal, activity.GrantsSince));
        // Four grants and a limit of three: ann's grant of reward 2, the oldest, drops out.
        Assert.Equal([("cat", 2), ("ann", 5), ("ben", 2)], activity.RecentGrants.Select(g => (g.Account, g.RewardIndex)));
        Assert.Equal(Noon.AddMinutes(-1), activity.RecentGrants[0].Time);
        Assert.All(activity.RecentGrants, grant => Assert.Equal("demo", grant.EventName));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task An_event_without_visitors_or_grants_has_empty_activity(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store);

        var activity = await store.GetActivityAsync("demo", Noon, recentCount: 20);

        Assert.Equal(0, activity.EnrolledAccounts);
        Assert.Empty(activity.GrantsPerReward);
        Assert.Empty(activity.RecentGrants);
        Assert.Equal(0, activity.GrantsInTotal);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Grants_are_counted_per_reward_and_minute_within_an_id_range_of_one_event(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store);
        await store.CreateEventAsync("other");
        await store.PutRewardAsync("other", new RewardInfo(0, "Elsewhere", ""), [1, 2, 3]);
        // Zero stands for no grant yet, and it serves below as a lower bound that takes in the
        // whole event.
        Assert.Equal(0, await store.LastGrantIdAsync("demo"));
        (string Account, int Index, DateTimeOffset Time)[] grants =
        [
            ("ann", 2, Noon.AddSeconds(-61)),
            ("ben", 2, Noon.AddSeconds(-59)),
            ("cat", 2, Noon.AddSeconds(-1)),
            ("ann", 5, Noon),
        ];
        foreach ((var account, var index, var time) in grants)
        {
            Assert.True(await store.GrantAsync(account, "demo", index, time));
        }
        Assert.True(await store.GrantAsync("dan", "other", 0, Noon));
        // Asked after dan's grant in the other event, yet it must give the id of ann's grant of
        // reward 5, the last one in demo.
        var last = await store.LastGrantIdAsync("demo");

        var all = await store.CountGrantsAsync("demo", 0, long.MaxValue);
        var upToLast = await store.CountGrantsAsync("demo", 0, last);
        // The lower bound is exclusive and the upper one inclusive: a range from last - 1 still
        // holds the last grant, and a range up to last holds all four.
        var onlyLast = await store.CountGrantsAsync("demo", last - 1, long.MaxValue);

        // Minutes are whole minutes since the Unix epoch. The grant 61 s before noon was at
        // 11:58:59 and falls in minute - 2; those 59 s and 1 s before were at 11:59:01 and
        // 11:59:59 and share minute - 1; the one at noon opens a new minute.
        var minute = Noon.ToUnixTimeMilliseconds() / GrantBucket.MillisecondsPerMinute;
        Assert.Equal(
            [new GrantBucket(2, minute - 2, 1), new GrantBucket(2, minute - 1, 2), new GrantBucket(5, minute, 1)],
            all.OrderBy(bucket => bucket.RewardIndex).ThenBy(bucket => bucket.Minute));
        // The other event's grant, stored last, is in neither range.
        Assert.Equal(4, upToLast.Sum(bucket => bucket.Count));
        Assert.Equal([new GrantBucket(5, minute, 1)], onlyLast);
    }
}
