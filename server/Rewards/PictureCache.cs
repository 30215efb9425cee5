using System.Security.Cryptography;
using Keepsake.Server.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Keepsake.Server.Rewards;

/// <summary>
/// Reward pictures kept in memory, so that the opening rush (every visitor fetches every picture at
/// sign-in) does not read each of them from the database again. Bounded by their bytes; each entry
/// lives as long as the other read caches, so a picture an organiser replaces (with the add-reward
/// command, in a process of its own) shows within that time, as the reward's new title does.
/// </summary>
public sealed class PictureCache : IDisposable
{
    /// <summary>All cached pictures together; a rush needs only the pictures of the events under way.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    private readonly IRewardStore _store;
    private readonly TimeProvider _clock;
    private readonly MemoryCache _pictures;

    public PictureCache(IRewardStore store, TimeSpan lifetime, TimeProvider clock, long maxBytes = DefaultMaxBytes)
    {
        _store = store;
        _clock = clock;
        Lifetime = lifetime;
        _pictures = new MemoryCache(new MemoryCacheOptions { SizeLimit = maxBytes, Clock = new CacheClock(clock) });
    }

    /// <summary>How long a picture is served from memory; also how long a proxy in front may keep it.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>The picture with its validator, or null when there is no such reward.</summary>
    public async Task<StoredPicture?> GetAsync(string eventName, int index, CancellationToken ct)
    {
        (string, int) key = (eventName, index);
        if (_pictures.TryGetValue(key, out var found) && found is StoredPicture cached)
        {
            return cached;
        }
        var png = await _store.GetPictureAsync(eventName, index, ct);
        if (png is null)
        {
            return null;
        }
        StoredPicture picture = new(png, EntityTagOf(png));
        if (Lifetime > TimeSpan.Zero)
        {
            using var created = _pictures.CreateEntry(key);
            created.Value = picture;
            created.Size = png.Length;
            created.AbsoluteExpiration = _clock.GetUtcNow() + Lifetime;
        }
        return picture;
    }

    public void Dispose() => _pictures.Dispose();

    /// <summary>A strong validator from the bytes themselves: the same picture has the same tag on every instance.</summary>
    private static string EntityTagOf(byte[] png) =>
        $"\"{Convert.ToBase64String(SHA256.HashData(png), 0, 18).Replace('+', '-').Replace('/', '_')}\"";
}

/// <summary>A picture's PNG bytes and the entity tag that names exactly those bytes.</summary>
public sealed record StoredPicture(byte[] Png, string EntityTag);
