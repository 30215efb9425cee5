using System.Collections.Concurrent;
using System.Text.Json;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Rewards;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// Reads an event's activity from storage and writes it as the JSON the dashboard draws.
/// <para>
/// On SQLite a read that lasts keeps the write-ahead log from starting over, and so do reads that
/// follow one another without a pause. So the grants are counted a short range at a time, only those
/// stored since the last read (<see cref="GrantTally"/>); each event has at most one read at a time;
/// the next one begins no sooner than
/// <see cref="ReadPause"/> after the last one ended, and every caller whose wish the read under way
/// (or the last one) meets shares it: any number of open dashboards costs storage what one does.
/// </para>
/// Nothing is kept for a name that is not an existing event, so asking for made-up names costs no memory.
/// </summary>
internal sealed class ActivityReader(IRewardStore store, RewardService rewards, ActivityFeed feed, TimeProvider clock)
{
    public const int RecentCount = 20;
    private static readonly TimeSpan RecentWindow = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, EventReads> _events = new(StringComparer.Ordinal);

    /// <summary>How many events have reads kept here.</summary>
    internal int EventsKept => _events.Count;

    /// <summary>The least time between the end of one read of an event and the start of the next.</summary>
    public TimeSpan ReadPause { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The activity as JSON; null when the event does not exist. A read is shared when it began after
    /// every grant this instance had announced for the event when the caller asked, and at most
    /// <paramref name="maxAge"/> ago; <see cref="TimeSpan.Zero"/> asks for a read that begins after the call.
    /// </summary>
    public async Task<string?> ReadJsonAsync(string eventName, TimeSpan maxAge, CancellationToken ct = default)
    {
        if (!await rewards.EventExistsAsync(eventName, ct))
        {
            return null;
        }
        var wanted = feed.Version(eventName);
        var reads = _events.GetOrAdd(eventName, _ => new EventReads(clock));
        // Reads are numbered, so that "a read that begins after this call" needs no clock.
        var asked = reads.Begun;
        if (reads.Last is { } last && Meets(last, wanted, asked, maxAge))
        {
            return await last.Json.WaitAsync(ct);
        }
        await reads.Turn.WaitAsync(ct);
        SharedRead read;
        try
        {
            // Another caller may have read while this one waited for its turn.
            if (reads.Last is { } meanwhile && Meets(meanwhile, wanted, asked, maxAge))
            {
                read = meanwhile;
            }
            else
            {
                if (reads.Last is { } previous && clock.GetElapsedTime(previous.EndedAt) is var rested && rested < ReadPause)
                {
                    await Task.Delay(ReadPause - rested, clock, ct);
                }
                read = new SharedRead(reads.Begun + 1, feed.Version(eventName), clock.GetTimestamp(), ReadAsync(eventName, reads.Tally));
                reads.Last = read;
                reads.Begun = read.Number;
                // The read is not the caller's own: one that stops listening leaves it to the others.
                try
                {
                    await read.Json;
                }
                catch
                {
                    // Its waiters see the failure; the next caller reads again.
                }
                read.EndedAt = clock.GetTimestamp();
            }
        }
        finally
        {
            reads.Turn.Release();
        }
        return await read.Json.WaitAsync(ct);
    }

    private bool Meets(SharedRead read, long wantedVersion, long begunWhenAsked, TimeSpan maxAge)
    {
        if (read.Json.IsFaulted || read.Version < wantedVersion)
        {
            return false;
        }
        return maxAge > TimeSpan.Zero ? clock.GetElapsedTime(read.StartedAt) <= maxAge : read.Number > begunWhenAsked;
    }

    private async Task<string?> ReadAsync(string eventName, GrantTally tally)
    {
        var events = await store.ListEventsAsync();
        var list = await rewards.RewardsAsync(eventName, CancellationToken.None);
        var enrolled = await store.CountEnrolledAsync(eventName);
        var counts = await tally.CountAsync(store, eventName, RecentWindow, CancellationToken.None);
        var recent = await store.ListRecentGrantsAsync(eventName, RecentCount);
        return Write(eventName, events, list, new EventActivity(enrolled, counts, recent));
    }

    private static string Write(string eventName, IReadOnlyList<string> events, IReadOnlyList<RewardInfo> list, EventActivity activity)
    {
        var byIndex = list.ToDictionary(reward => reward.Index);
        var grants = activity.GrantsPerReward.ToDictionary(count => count.RewardIndex, count => count.Total);
        using MemoryStream buffer = new();
        using (Utf8JsonWriter json = new(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteStartArray("events");
            foreach (var name in events)
            {
                json.WriteStringValue(name);
            }
            json.WriteEndArray();
            json.WriteNumber("visitors", activity.EnrolledAccounts);
            json.WriteNumber("checkinsLastHour", activity.GrantsSince);
            json.WriteNumber("checkinsTotal", activity.GrantsInTotal);
            json.WriteStartArray("rewards");
            foreach (var reward in list)
            {
                json.WriteStartObject();
                json.WriteNumber("index", reward.Index);
                json.WriteString("title", reward.Title);
                json.WriteString("description", reward.Description);
                json.WriteString("picture", PictureApi.Address("", eventName, reward.Index));
                json.WriteNumber("grants", grants.GetValueOrDefault(reward.Index));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("recent");
            foreach (var grant in activity.RecentGrants)
            {
                json.WriteStartObject();
                json.WriteString("account", grant.Account);
                json.WriteNumber("index", grant.RewardIndex);
                json.WriteString("title", byIndex.TryGetValue(grant.RewardIndex, out var reward) ? reward.Title : "");
                json.WriteString("picture", PictureApi.Address("", eventName, grant.RewardIndex));
                json.WriteString("time", grant.Time.UtcDateTime);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The reads of one event: whose turn it is to read, and the read under way or the last one.</summary>
    private sealed class EventReads(TimeProvider clock)
    {
        public GrantTally Tally { get; } = new(clock);

        public SemaphoreSlim Turn { get; } = new(1, 1);

        public SharedRead? Last { get; set; }

        /// <summary>The number of the last read begun; changed only by the caller whose turn it is.</summary>
        public long Begun { get => Interlocked.Read(ref _begun); set => Interlocked.Exchange(ref _begun, value); }

        private long _begun;
    }

    /// <summary>Read number <see cref="Number"/>, which began once grant <see cref="Version"/> was announced, at timestamp <see cref="StartedAt"/>.</summary>
    private sealed class SharedRead(long number, long version, long startedAt, Task<string?> json)
    {
        public long Number { get; } = number;

        public long Version { get; } = version;

        public long StartedAt { get; } = startedAt;

        public Task<string?> Json { get; } = json;

        /// <summary>When it ended; until then, the time it began.</summary>
        public long EndedAt { get; set; } = startedAt;
    }
}
