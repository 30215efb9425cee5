/*
 * Checks when ActivityReader answers from an earlier read and when it goes back to storage, by
 * counting GetActivityAsync calls on a store wrapped around a real SQLite one. InitializeAsync
 * seeds the demo event and builds the reader, reward service and feed on one manual clock, so a
 * read only ages when a test advances that clock. The grant a test needs is written to the
 * unwrapped store and then announced on the feed by hand.
 */
using Keepsake.Server.Dashboard;
using Keepsake.Server.Demo;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>Open dashboards share reads of storage, but never one that misses a grant they were woken for.</summary>
public sealed class ActivityReaderTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private readonly ActivityFeed _feed = new();
    private TestStorage _storage = null!;
    private IRewardStore _real = null!;
    private CountingStore _counts = null!;
    private ActivityReader _reader = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _real = await _storage.OpenStoreAsync();
        await DemoSeed.SeedAsync(_real);
        (var store, _counts) = CountingStore.Over(_real);
        RewardService rewards = new(store, "demo", TimeSpan.FromMinutes(1), _clock, NullLogger<RewardService>.Instance);
        _reader = new ActivityReader(store, rewards, _feed, _clock);
    }

    public async Task DisposeAsync()
    {
        await _real.DisposeAsync();
        await _storage.DisposeAsync();
    }

    [Fact]
    public async Task Dashboards_woken_together_share_one_read_and_a_new_grant_starts_another()
    {
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5));
        await _real.EnrollAsync(["ann"], "demo");
        GrantRecord grant = new("ann", "demo", 4, _clock.GetUtcNow());
        // The grant bypasses the reward service, so Announce is what tells the reader about it.
        // The write comes first, because a read started by the announcement has to find the grant.
        await _real.GrantAsync(grant.Account, grant.EventName, grant.RewardIndex, grant.Time);
        _feed.Announce(grant);

        var woken = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5))));

        // One read came before the grant and one serves all five callers. The clock stood still,
        // so age alone would not have forced the second.
        Assert.Equal(2, _counts.Calls(nameof(IRewardStore.GetActivityAsync)));
        Assert.All(woken, json => Assert.Contains("\"checkinsTotal\":1", json));
    }

    [Fact]
    public async Task A_read_older_than_asked_for_or_a_fresh_read_goes_to_storage_again()
    {
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(1));
        _clock.Advance(TimeSpan.FromSeconds(2));
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(1));
        await _reader.ReadJsonAsync("demo", TimeSpan.Zero);

        // Read one fills an empty reader, read two follows one that is 2 s old where 1 s is
        // allowed, and read three asks for age zero.
        Assert.Equal(3, _counts.Calls(nameof(IRewardStore.GetActivityAsync)));
    }

    [Fact]
    public async Task An_event_that_does_not_exist_reads_as_null()
    {
        Assert.Null(await _reader.ReadJsonAsync("nosuch", TimeSpan.Zero));
    }
}
