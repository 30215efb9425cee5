using Microsoft.Extensions.Caching.Memory;

namespace Keepsake.Server.Rewards;

/// <summary>
/// A bounded read cache over <see cref="MemoryCache"/> whose entries live for a fixed time, so that
/// changes made through another server instance or an organiser command show within that time. It
/// only ever saves a database read: an entry refused because the cache is full is read again next time.
/// </summary>
internal sealed class ReadCache<TKey, TValue> : IDisposable
    where TKey : notnull
{
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly MemoryCache _entries;

    public ReadCache(TimeProvider clock, TimeSpan lifetime, int maxEntries)
    {
        _clock = clock;
        _lifetime = lifetime;
        _entries = new MemoryCache(new MemoryCacheOptions
        {
            SizeLimit = maxEntries,
            Clock = new CacheClock(clock),
            // Expired entries are found on every read of them; the scan only gives back the memory of
            // those nobody asks for again.
            ExpirationScanFrequency = lifetime > TimeSpan.Zero ? lifetime : TimeSpan.FromMinutes(1),
        });
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_entries.TryGetValue(key, out var found) && found is Boxed boxed)
        {
            value = boxed.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        if (_lifetime <= TimeSpan.Zero)
        {
            return;
        }
        // Lifetimes spread over 75-100 % so that entries filled together are not all read again together.
        var lifetime = _lifetime * (0.75 + 0.25 * Random.Shared.NextDouble());
        using var entry = _entries.CreateEntry(key);
        entry.Value = new Boxed(value);
        entry.Size = 1;
        entry.AbsoluteExpiration = _clock.GetUtcNow() + lifetime;
    }

    public void Remove(TKey key) => _entries.Remove(key);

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

    public void Dispose() => _entries.Dispose();

    /// <summary>Holds the value so that a cached null (a code that does not exist) tells apart from a miss.</summary>
    private sealed record Boxed(TValue Value);
}
