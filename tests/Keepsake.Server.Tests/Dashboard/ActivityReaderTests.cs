/*
 * Checks how often the dashboard's activity reader goes to storage and how fresh its answers are.
 * The reader and the reward service work over a counting wrapper, while the tests write grants
 * straight to the store beneath it and then announce them on the feed. The number of
 * CountEnrolledAsync calls stands for the number of storage reads. Time comes from a manual clock,
 * so an answer ages only when a test advances it.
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
        // No pause between reads: the tests' clock does not move by itself.
        _reader = new ActivityReader(store, rewards, _feed, _clock) { ReadPause = TimeSpan.Zero };
    }

    public async Task DisposeAsync()
    {
        // The store is closed before the storage it was opened from is taken away.
        await _real.DisposeAsync();
        await _storage.DisposeAsync();
    }

    [Fact]
    public async Task Dashboards_woken_together_share_one_read_and_a_new_grant_starts_another()
    {
        // This first read leaves an answer that is still of age zero later on, so only the
        // announcement can make the reader go back to storage. It is one of the two reads counted
        // below; the five woken callers share the other.
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5));
        await _real.EnrollAsync(["ann"], "demo");
        GrantRecord grant = new("ann", "demo", 4, _clock.GetUtcNow());
        await _real.GrantAsync(grant.Account, grant.EventName, grant.RewardIndex, grant.Time);
        // Announced only after the grant is stored, so that a reader woken by it can find the
        // grant.
        _feed.Announce(grant);

        var woken = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5))));

        Assert.Equal(2, _counts.Calls(nameof(IRewardStore.CountEnrolledAsync)));
        Assert.All(woken, json => Assert.Contains("\"checkinsTotal\":1", json));
    }

    [Fact]
    public async Task A_read_older_than_asked_for_or_a_fresh_read_goes_to_storage_again()
    {
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(1));
        // The kept answer is now 2 s old and the next call accepts 1 s, so it reads again. The
        // call after it asks for age zero and reads although the clock stands still, which makes
        // three reads.
        _clock.Advance(TimeSpan.FromSeconds(2));
        await _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(1));
        await _reader.ReadJsonAsync("demo", TimeSpan.Zero);

        Assert.Equal(3, _counts.Calls(nameof(IRewardStore.CountEnrolledAsync)));
    }

    [Fact]
    public async Task Names_of_events_that_do_not_exist_read_as_null_and_leave_nothing_kept()
    {
        for (var i = 0; i < 500; i++)
        {
            Assert.Null(await _reader.ReadJsonAsync($"nosuch-{i}", TimeSpan.Zero));
        }

        // An unknown name must leave neither a kept answer nor a feed subscription behind, or a
        // caller could grow both by making names up.
        Assert.Equal(0, _reader.EventsKept);
        Assert.Equal(0, _feed.WatchedEvents);
        Assert.Equal(0, _counts.Calls(nameof(IRewardStore.CountEnrolledAsync)));
    }

    [Fact]
    public async Task Viewers_asking_while_grants_keep_coming_read_one_at_a_time_and_each_sees_the_grant_it_asked_after()
    {
        await _real.EnrollAsync(["ann"], "demo");
        List<Task<string?>> views = [];
        for (var index = 0; index < 7; index++)
        {
            GrantRecord grant = new("ann", "demo", index, _clock.GetUtcNow());
            await _real.GrantAsync(grant.Account, grant.EventName, grant.RewardIndex, grant.Time);
            _feed.Announce(grant);
            // The calls are started and not awaited, so reads for earlier grants may still be
            // running when the next grant is stored.
            views.AddRange(Enumerable.Range(0, 5).Select(_ => _reader.ReadJsonAsync("demo", TimeSpan.FromSeconds(5))));
        }

        var seen = await Task.WhenAll(views).WaitAsync(TimeSpan.FromSeconds(30));

        // Each viewer's read began after the grant it was woken for; reads of an event never overlap,
        // so a burst costs at most one read per grant, however many viewers there are.
        for (var i = 0; i < seen.Length; i++)
        {
            // Five viewers ask after each grant, so viewer i belongs to grant i / 5 and must see
            // at least i / 5 + 1 check-ins. Viewer 12 asked after the third grant and must see 3
            // or more; a later read may show it more.
            var total = int.Parse(System.Text.RegularExpressions.Regex.Match(seen[i]!, "\"checkinsTotal\":(\\d+)").Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(total >= i / 5 + 1, $"viewer {i} saw {total} grants");
        }
        Assert.InRange(_counts.Calls(nameof(IRewardStore.CountEnrolledAsync)), 1, 7);
    }
}
