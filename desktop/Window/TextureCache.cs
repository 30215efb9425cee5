using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// One texture per picture or camera feed on screen. A picture is uploaded when first shown and again only
/// when its version changes; a feed when its frame number changes. Textures that no frame has used for a
/// few frames are released, so pictures that leave the screen (a new sign-in, a removed page) give their
/// GPU memory back and let the pictures themselves be collected.
/// Pictures are uploaded as they are stored, rows from the bottom: drawing flips them upright.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go unused before it is released.</summary>
    public const int KeepFrames = 3;

    private readonly ITextureBackend _backend;
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    public TextureCache(ITextureBackend backend)
    {
        _backend = backend;
    }

    public int Count => _entries.Count;

    public Texture2D For(Picture picture)
    {
        var entry = Use(picture);
        if (entry.Version != picture.Version || entry.Width != picture.Width || entry.Height != picture.Height || entry.Texture.Id == 0)
            Upload(entry, picture.Width, picture.Height, picture.Pixels, picture.Version);
        return entry.Texture;
    }

    /// <summary>The feed's current frame, or null while it has none.</summary>
    public Texture2D? For(ICameraFeed feed)
    {
        var w = feed.Width;
        var h = feed.Height;
        if (w <= 0 || h <= 0)
            return null;
        var entry = Use(feed);
        if (entry.Version != feed.FrameNumber || entry.Width != w || entry.Height != h || entry.Texture.Id == 0)
        {
            var pixels = feed.GetPixels();
            if (pixels.Length != w * h * 4)
                return entry.Texture.Id == 0 ? null : entry.Texture;
            Upload(entry, w, h, pixels, feed.FrameNumber);
        }
        return entry.Texture;
    }

    /// <summary>Ends a frame: releases what has not been drawn for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed >= KeepFrames)
                _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            var entry = _entries[key];
            if (entry.Texture.Id != 0)
                _backend.Release(entry.Texture);
            _entries.Remove(key);
        }
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Texture.Id != 0)
                _backend.Release(entry.Texture);
        }
        _entries.Clear();
    }

    private Entry Use(object key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry { Version = int.MinValue };
            _entries[key] = entry;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    private void Upload(Entry entry, int width, int height, byte[] rgba, int version)
    {
        if (entry.Texture.Id != 0 && entry.Width == width && entry.Height == height)
        {
            _backend.Update(entry.Texture, rgba);
        }
        else
        {
            if (entry.Texture.Id != 0)
                _backend.Release(entry.Texture);
            entry.Texture = _backend.Create(width, height, rgba);
        }
        entry.Width = width;
        entry.Height = height;
        entry.Version = version;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Width;
        public int Height;
        public int Version;
        public long LastUsed;
    }
}
