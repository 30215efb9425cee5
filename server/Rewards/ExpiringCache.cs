using System.Collections.Concurrent;

namespace Keepsake.Server.Rewards;

/// <summary>
/// A read cache whose entries live for a fixed time, so that changes made through another server
/// instance or an organiser command show within that time. It only ever saves a database read.
/// </summary>
internal sealed class ExpiringCache<TKey, TValue>(TimeProvider clock, TimeSpan lifetime, int maxEntries)
    where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Entry> _entries = new();
    private int _count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_entries.TryGetValue(key, out var entry) && entry.ExpiresAt > clock.GetTimestamp())
        {
            value = entry.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        if (lifetime <= TimeSpan.Zero)
        {
            return;
        }
        // Lifetimes spread over 75-100 % so that entries filled together are not all read again together.
        var seconds = lifetime.TotalSeconds * (0.75 + 0.25 * Random.Shared.NextDouble());
        var expiresAt = clock.GetTimestamp() + (long)(seconds * clock.TimestampFrequency);
        Entry entry = new(value, expiresAt);
        if (!_entries.TryAdd(key, entry))
        {
            _entries[key] = entry;
        }
        // Counted here because ConcurrentDictionary.Count takes every lock of the table, which turns
        // into a convoy when many requests fill the cache at once.
        else if (Interlocked.Increment(ref _count) >= maxEntries)
        {
            // Crude but bounded: a flood of distinct keys empties the cache rather than growing it.
            _entries.Clear();
            Interlocked.Exchange(ref _count, 0);
        }
    }

    public async ValueTask<TValue> GetOrLoadAsync(TKey key, Func<TKey, CancellationToken, Task<TValue>> load, CancellationToken ct)
    {
        if (TryGet(key, out var value))
        {
            return value;
        }
        value = await load(key, ct);
        Set(key, value);
        return value;
    }

    private readonly record struct Entry(TValue Value, long ExpiresAt);
}
