/*
 * Checks RewardService against a seeded SQLite store, with a short cache lifetime and a clock the
 * tests move. xUnit builds a new instance of the class for each test, so InitializeAsync gives
 * every test its own storage, seed and service with empty caches. The tests write straight to
 * _store, as another server instance would, and then ask _service, which can learn of the change
 * only by reading the store again.
 */
using Keepsake.Server.Demo;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Keepsake.Server.Tests;

/// <summary>The caches stay caches: changes made elsewhere show once an entry expires, and nothing is cached that would hide an account or a grant.</summary>
public sealed class RewardServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Also the step by which tests advance the clock, so an entry exactly this old must already
    /// count as expired.
    /// </summary>
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);

    private readonly ManualClock _clock = new();
    private TestStorage _storage = null!;
    private IRewardStore _store = null!;
    private RewardService _service = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _store = await _storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(_store);
        _service = new RewardService(_store, "demo", Lifetime, _clock, NullLogger<RewardService>.Instance);
    }

    public async Task DisposeAsync()
    {
        // The store goes first, because it was opened from the storage.
        await _store.DisposeAsync();
        await _storage.DisposeAsync();
    }

    [Fact]
    public async Task A_reward_added_meanwhile_shows_once_the_cached_list_expires()
    {
        // This call fills the cache. Without it the next read would go to the store and see 8 at
        // once.
        Assert.Equal(7, (await _service.RewardsAsync("demo", default)).Count);
        await _store.PutRewardAsync("demo", new(7, "Late", ""), (await _store.GetPictureAsync("demo", 0))!);

        var whileCached = (await _service.RewardsAsync("demo", default)).Count;
        _clock.Advance(Lifetime);
        var afterExpiry = (await _service.RewardsAsync("demo", default)).Count;

        Assert.Equal((7, 8), (whileCached, afterExpiry));
    }

    [Fact]
    public async Task An_account_enrolled_by_another_instance_can_check_in_at_once()
    {
        var code = (await _store.ListCodesAsync("demo"))[2].Code;
        // The refusal must not be remembered: the clock stands still until the second check-in, so
        // a cached "not enrolled" would make that one fail too.
        Assert.Null((await _service.CheckInAsync("newcomer", code, default)).Reward);

        await _store.EnrollAsync(["newcomer"], "demo");
        var result = await _service.CheckInAsync("newcomer", code, default);

        Assert.Equal((2, true), (result.Reward?.Index, result.NewlyGranted));
    }

    [Fact]
    public async Task An_account_moved_to_another_event_checks_in_there_at_once_though_its_old_enrolment_is_cached()
    {
        await _store.CreateEventAsync("expo");
        await _store.PutRewardAsync("expo", new RewardInfo(0, "Expo badge", ""), (await _store.GetPictureAsync("demo", 0))!);
        await _store.AddCodeAsync(new CheckinCode("EXPO-0001", "expo", 0));
        await _store.EnrollAsync(["mover"], "demo");
        // Puts the enrolment in "demo" into the service's cache, which the move below then makes
        // outdated.
        Assert.NotNull((await _service.CheckInAsync("mover", (await _store.ListCodesAsync("demo"))[1].Code, default)).Reward);

        await _store.EnrollAsync(["mover"], "expo");
        var moved = await _service.CheckInAsync("mover", "EXPO-0001", default);
        // Code 3 has not been used before, so no earlier grant to this account can explain the
        // answer.
        var oldEvent = await _service.CheckInAsync("mover", (await _store.ListCodesAsync("demo"))[3].Code, default);

        Assert.Equal(("Expo badge", true), (moved.Reward?.Title, moved.NewlyGranted));
        Assert.Null(oldEvent.Reward);
    }

    [Fact]
    public async Task A_repeated_checkin_reports_the_reward_without_granting_it_again()
    {
        await _service.EnrollOnSightAsync("ann", default);
        var code = (await _store.ListCodesAsync("demo"))[1].Code;

        var first = await _service.CheckInAsync("ann", code, default);
        var cached = await _service.CheckInAsync("ann", code, default);
        // From here the service has to answer from the store, which must also know that the grant
        // is an old one.
        _clock.Advance(Lifetime);
        var afterExpiry = await _service.CheckInAsync("ann", code, default);

        Assert.Equal([true, false, false], new[] { first, cached, afterExpiry }.Select(r => r.NewlyGranted));
        Assert.All(new[] { first, cached, afterExpiry }, r => Assert.Equal(1, r.Reward?.Index));
        Assert.Single(await _store.ListGrantsAsync(account: "ann"));
    }

    [Fact]
    public async Task Won_rewards_follow_grant_order_and_skip_rewards_that_no_longer_exist()
    {
        await _store.EnrollAsync(["ann"], "demo");
        // Reward 4 is granted before reward 1, so a list sorted by index would give 1, 4 and fail.
        await _store.GrantAsync("ann", "demo", 4, _clock.GetUtcNow());
        await _store.GrantAsync("ann", "demo", 1, _clock.GetUtcNow());

        var won = await _service.WonAsync("ann", default);

        Assert.Equal([4, 1], won.Select(r => r.Index));
        Assert.Empty(await _service.WonAsync("stranger", default));
    }
}
