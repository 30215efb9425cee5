using System.Diagnostics;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// One texture per picture or camera feed on screen. A picture is uploaded when first shown and again only
/// when its version changes; a feed when its frame number changes. Textures that no frame has used for a
/// few frames are released, so pictures that leave the screen (a new sign-in, a removed page) give their
/// GPU memory back and let the pictures themselves be collected.
/// Pictures are uploaded as they are stored, rows from the bottom: <see cref="Paint.Texture"/> draws them upright.
/// Picture uploads share a time budget per frame: a sign-in's whole catalogue may appear in one frame,
/// and making all its textures at once would stall that frame, so pictures past the budget wait for
/// the next frames (drawn as nothing until then). The first upload of a frame always goes ahead.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go unused before it is released.</summary>
    public const int KeepFrames = 3;

    /// <summary>Frame-loop time that picture uploads may take in one frame.</summary>
    public static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(6);

    private readonly ITextureBackend _backend;
    private readonly Func<TimeSpan> _clock;
    private TimeSpan _uploadSpent;
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    /// <param name="clock">Real elapsed time, for the upload budget; a stopwatch when not given.</param>
    public TextureCache(ITextureBackend backend, Func<TimeSpan>? clock = null)
    {
        _backend = backend;
        if (clock is null)
        {
            var start = Stopwatch.GetTimestamp();
            clock = () => Stopwatch.GetElapsedTime(start);
        }
        _clock = clock;
    }

    public int Count => _entries.Count;

    /// <summary>Pictures of the current frame not drawn so far because the upload budget was spent.</summary>
    public int DeferredInFrame => _deferred;

    /// <summary>Time the current frame has spent uploading pictures so far.</summary>
    public TimeSpan UploadTimeInFrame => _uploadSpent;

    private int _deferred;

    /// <summary>
    /// Runs work that makes pixels for a new texture (a rounded copy of a picture) within the frame's upload
    /// budget: false, and the picture counted as waiting, when the budget is spent; the time it takes is
    /// charged to the budget.
    /// </summary>
    public bool TryPrepare(Action make)
    {
        if (_uploadSpent >= UploadBudget)
        {
            _deferred++;
            return false;
        }
        var start = _clock();
        make();
        _uploadSpent += _clock() - start;
        return true;
    }

    /// <summary>The picture's texture, uploaded when new or changed; null while this frame's upload budget is spent.</summary>
    public Texture2D? For(Picture picture)
    {
        var entry = Use(picture);
        if (entry.Version != picture.Version || entry.Width != picture.Width || entry.Height != picture.Height || entry.Texture.Id == 0)
        {
            if (_uploadSpent >= UploadBudget)
            {
                _deferred++;
                // A changed picture keeps showing its previous texture; a new one shows nothing yet.
                return entry.Texture.Id == 0 ? null : entry.Texture;
            }
            var start = _clock();
            Upload(entry, picture.Width, picture.Height, picture.Pixels, picture.Version);
            _uploadSpent += _clock() - start;
        }
        return entry.Texture;
    }

    /// <summary>The feed's current frame, or null while it has none.</summary>
    public Texture2D? For(ICameraFeed feed)
    {
        var w = feed.Width;
        var h = feed.Height;
        if (w <= 0 || h <= 0)
        {
            return null;
        }

        var entry = Use(feed);
        if (entry.Version != feed.FrameNumber || entry.Width != w || entry.Height != h || entry.Texture.Id == 0)
        {
            var pixels = feed.GetPixels();
            if (pixels.Length != w * h * 4)
            {
                return entry.Texture.Id == 0 ? null : entry.Texture;
            }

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
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            var entry = _entries[key];
            if (entry.Texture.Id != 0)
            {
                _backend.Release(entry.Texture);
            }

            _entries.Remove(key);
        }
        _stale.Clear();
        _frame++;
        _deferred = 0;
        _uploadSpent = TimeSpan.Zero;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Texture.Id != 0)
            {
                _backend.Release(entry.Texture);
            }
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
            {
                _backend.Release(entry.Texture);
            }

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
