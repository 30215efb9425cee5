using Keepsake.Server.Storage;

namespace Keepsake.Server.Dashboard;

/// <summary>
/// An event's grants per reward, in all and over the last hour, kept up to date by counting only the
/// grants stored since the last count. Grants are never removed and their ids grow in the order they
/// are stored, so what was counted up to an id stays counted. Every read of storage covers at most
/// <see cref="ChunkIds"/> ids, so no read lasts long, however many grants the event has: on SQLite a
/// long read would keep the write-ahead log from starting over.
/// <para>
/// With several instances on one PostgreSQL, a grant may commit a moment after one with a higher id.
/// So the counts kept for good stop at an id that was already the latest <see cref="SettleTime"/>
/// earlier; the grants after it are counted again at every read.
/// </para>
/// Used by one caller at a time.
/// </summary>
internal sealed class GrantTally(TimeProvider clock)
{
    public const long ChunkIds = 50_000;
    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);
    private const int MaxSightings = 64;

    private readonly Dictionary<int, long> _totals = [];
    private readonly Dictionary<(int Index, long Minute), long> _recent = [];
    private readonly Queue<(long LastId, long SeenAt)> _sightings = new();
    private long _countedUpTo;

    /// <summary>The event's grants per reward that was granted at least once, in index order.</summary>
    public async Task<IReadOnlyList<RewardGrantCount>> CountAsync(IRewardStore store, string eventName, TimeSpan window, CancellationToken ct)
    {
        var last = await store.LastGrantIdAsync(eventName, ct);
        var settled = Settled(last);
        Dictionary<int, long> totals = new(_totals);
        Dictionary<(int Index, long Minute), long> recent = new(_recent);
        var position = _countedUpTo;
        while (true)
        {
            // The last range is left open, so that grants stored since the latest id was read count too.
            var end = last - position <= ChunkIds ? long.MaxValue : position + ChunkIds;
            if (position < settled)
            {
                end = Math.Min(end, settled);
            }
            var buckets = await store.CountGrantsAsync(eventName, position, end, ct);
            if (end <= settled)
            {
                Add(_totals, _recent, buckets);
                _countedUpTo = end;
            }
            Add(totals, recent, buckets);
            if (end == long.MaxValue)
            {
                break;
            }
            position = end;
        }
        var sinceMinute = (clock.GetUtcNow() - window).ToUnixTimeMilliseconds() / GrantBucket.MillisecondsPerMinute;
        // Minutes that have left the window are no longer needed.
        foreach (var old in _recent.Keys.Where(key => key.Minute < sinceMinute).ToList())
        {
            _recent.Remove(old);
        }
        return [.. totals.OrderBy(pair => pair.Key).Select(pair => new RewardGrantCount(pair.Key, pair.Value,
            recent.Where(bucket => bucket.Key.Index == pair.Key && bucket.Key.Minute >= sinceMinute).Sum(bucket => bucket.Value)))];
    }

    /// <summary>Notes the latest id seen now and returns the highest id that was the latest at least <see cref="SettleTime"/> ago.</summary>
    private long Settled(long lastNow)
    {
        _sightings.Enqueue((lastNow, clock.GetTimestamp()));
        var settled = _countedUpTo;
        while (_sightings.Count > 0 && (clock.GetElapsedTime(_sightings.Peek().SeenAt) >= SettleTime || _sightings.Count > MaxSightings))
        {
            var (lastId, seenAt) = _sightings.Dequeue();
            if (clock.GetElapsedTime(seenAt) >= SettleTime)
            {
                settled = Math.Max(settled, lastId);
            }
        }
        return settled;
    }

    private static void Add(Dictionary<int, long> totals, Dictionary<(int, long), long> recent, IReadOnlyList<GrantBucket> buckets)
    {
        foreach (var bucket in buckets)
        {
            totals[bucket.RewardIndex] = totals.GetValueOrDefault(bucket.RewardIndex) + bucket.Count;
            recent[(bucket.RewardIndex, bucket.Minute)] = recent.GetValueOrDefault((bucket.RewardIndex, bucket.Minute)) + bucket.Count;
        }
    }
}
