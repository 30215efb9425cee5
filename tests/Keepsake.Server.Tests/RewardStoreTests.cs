/*
 * Holds each storage kind to one contract: a theory creates its own storage for the kind, opens a
 * store on it and checks what the store returns for new, repeated and missing data. Locals
 * declared with await using are disposed in reverse order, so the store closes before the storage
 * beneath it. Two further tests cover how a storage setting is resolved and whether PostgreSQL
 * answers.
 */
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>What every store promises, run on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class RewardStoreTests
{
    /// <summary>
    /// Encoded once and shared by the tests, which only store it and compare it.
    /// </summary>
    private static readonly byte[] Picture = DemoPicture();

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Schema_creation_is_repeatable_and_keeps_the_data(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // The block closes the first store before the second opens, so the second one meets a
        // database that already has its schema and an event.
        await using (var store = await storage.OpenStoreAsync())
        {
            Assert.True(await store.CreateEventAsync("fair"));
            // A duplicate event is reported by false, not by an exception.
            Assert.False(await store.CreateEventAsync("fair"));
        }
        await using var reopened = await storage.OpenStoreAsync();

        Assert.Equal(["fair"], await reopened.ListEventsAsync());
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Rewards_are_listed_in_index_order_and_replaced_in_place(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await store.CreateEventAsync("fair");
        // Index 1 is stored before index 0, so a list in insertion order would fail.
        await store.PutRewardAsync("fair", new(1, "B", "second"), Picture);
        // These bytes differ from Picture, so the read below shows that replacing a reward
        // replaces its picture along with its texts.
        await store.PutRewardAsync("fair", new(0, "A", "first"), [1, 2, 3]);
        await store.PutRewardAsync("fair", new(0, "A2", "first again"), Picture);

        Assert.Equal([new RewardInfo(0, "A2", "first again"), new RewardInfo(1, "B", "second")], await store.ListRewardsAsync("fair"));
        Assert.Equal(Picture, await store.GetPictureAsync("fair", 0));
        Assert.Null(await store.GetPictureAsync("fair", 2));
        // An unknown event gives an empty list, while a missing picture gives null.
        Assert.Empty(await store.ListRewardsAsync("nosuch"));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Codes_are_unique_and_point_at_their_reward(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await store.CreateEventAsync("fair");
        await store.PutRewardAsync("fair", new(0, "A", ""), Picture);
        await store.PutRewardAsync("fair", new(1, "B", ""), Picture);

        Assert.True(await store.AddCodeAsync(new("CODE1", "fair", 1)));
        Assert.True(await store.AddCodeAsync(new("CODE0", "fair", 0)));
        // The same code for another reward is refused, and the lookup below shows that CODE1 still
        // points at reward 1.
        Assert.False(await store.AddCodeAsync(new("CODE1", "fair", 0)));

        Assert.Equal(new CheckinCode("CODE1", "fair", 1), await store.FindCodeAsync("CODE1"));
        // Lookup is case-sensitive on both databases.
        Assert.Null(await store.FindCodeAsync("code1"));
        // CODE1 was added first, so this order comes from sorting by code.
        Assert.Equal(["CODE0", "CODE1"], (await store.ListCodesAsync("fair")).Select(c => c.Code));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Enrolling_moves_an_account_but_enrolling_on_sight_keeps_it(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await store.CreateEventAsync("fair");
        await store.CreateEventAsync("expo");

        Assert.Equal("fair", await store.EnrollIfNewAsync("ann", "fair"));
        // The result is the event the account ends up in, not the one asked for: ann stays in
        // "fair".
        Assert.Equal("fair", await store.EnrollIfNewAsync("ann", "expo"));
        // One call both moves ann, who is enrolled, and adds ben, who is not.
        await store.EnrollAsync(["ann", "ben"], "expo");

        Assert.Equal("expo", await store.FindEnrollmentAsync("ann"));
        Assert.Equal("expo", await store.FindEnrollmentAsync("ben"));
        Assert.Null(await store.FindEnrollmentAsync("cat"));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Concurrent_grants_store_each_pair_once_in_the_order_first_made(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store);

        // Made and awaited before the concurrent calls, so this grant is certain to be ann's
        // oldest.
        Assert.True(await store.GrantAsync("ann", "demo", 6, DateTimeOffset.UtcNow));
        // Each of the four pairs is requested 50 times; i = 6, for example, asks for ann and
        // reward 2. Only one call of each 50 may return true.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            store.GrantAsync(i % 2 == 0 ? "ann" : "ben", "demo", i % 4, DateTimeOffset.UtcNow)));

        // ann gets 0 and 2, ben 1 and 3: four new grants among the 200 calls.
        Assert.Equal(4, outcomes.Count(stored => stored));
        var annGrants = await store.ListGrantsAsync("demo", "ann");
        // Reward 6 leads although its index is the highest, so the list follows the grants and not
        // the indexes.
        Assert.Equal(6, annGrants[0].RewardIndex);
        // Sorted before comparing, since either of ann's two concurrent grants may have been
        // stored first.
        Assert.Equal([0, 2], annGrants.Skip(1).Select(g => g.RewardIndex).Order());
        // The early grant of reward 6 plus the four new pairs.
        Assert.Equal(5, (await store.ListGrantsAsync("demo")).Count);
        Assert.Empty(await store.ListGrantsAsync("demo", "cat"));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_grant_of_no_reward_fails_alone_without_failing_the_grants_beside_it(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(store);

        // Filling the array runs the lazy Select to its end, so all 20 calls start before any is
        // awaited and can overlap. Only acc7 asks for reward 29, which the seed does not have.
        Task<bool>[] grants = [.. Enumerable.Range(0, 20).Select(i => store.GrantAsync($"acc{i}", "demo", i == 7 ? 29 : 0, DateTimeOffset.UtcNow))];

        // Each task is awaited by itself; Task.WhenAll would throw for the one failure and not
        // show that the other 19 succeeded.
        for (var i = 0; i < grants.Length; i++)
        {
            if (i == 7)
            {
                // Any exception type will do, so the test does not depend on which database driver
                // raises it.
                await Assert.ThrowsAnyAsync<Exception>(() => grants[i]);
            }
            else
            {
                Assert.True(await grants[i]);
            }
        }
        Assert.Equal(19, (await store.ListGrantsAsync("demo")).Count);
    }

    [Fact]
    public void The_storage_setting_chooses_the_database_and_never_shows_a_password()
    {
        // With Auto the form of the setting decides: a Host key means PostgreSQL, a plain path or
        // a Data Source means SQLite. An explicit kind overrides this, as "x.db" with Postgres
        // shows.
        Assert.Equal(StorageKind.Postgres, RewardStoreFactory.Resolve("Host=db;Username=k;Password=secret", StorageKind.Auto));
        Assert.Equal(StorageKind.Sqlite, RewardStoreFactory.Resolve("/var/lib/keepsake/rewards.db", StorageKind.Auto));
        Assert.Equal(StorageKind.Sqlite, RewardStoreFactory.Resolve("Data Source=x.db", StorageKind.Auto));
        Assert.Equal(StorageKind.Postgres, RewardStoreFactory.Resolve("x.db", StorageKind.Postgres));
        Assert.DoesNotContain("secret", RewardStoreFactory.Describe("Host=db;Username=k;Password=secret"));
    }

    [PostgresFact]
    public async Task PostgreSQL_is_reachable_for_the_storage_tests()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        await using var store = await storage.OpenStoreAsync();

        // An empty list proves two things: the database answers queries, and the new storage shows
        // no events from other tests.
        Assert.Empty(await store.ListEventsAsync());
    }

    private static byte[] DemoPicture()
    {
        using SkiaSharp.SKBitmap bitmap = new(450, 450);
        // Nothing is drawn on the bitmap, because the tests compare the encoded bytes and not what
        // they show.
        return bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }
}
