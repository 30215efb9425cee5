using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The app's data folder on disk (by default <c>$XDG_DATA_HOME/keepsake</c>). Every operation resolves
/// its path first and refuses one that lies outside the folder, so a file name taken from content or
/// a server answer cannot reach other files. Writes replace a file atomically, so no file is ever seen
/// half written.
/// <para>
/// Files the app keeps for good (photos) are written and flushed to the disk before the call returns.
/// Cache files are handed to a background writer instead: a sign-in caches dozens of pictures, and even
/// unflushed each file costs a few tenths of a millisecond of the frame loop. Until a cache file is on
/// disk this folder answers for it from memory, so the app reads what it wrote at once. Disposing waits
/// for queued cache files; a crash loses them, and the next sign-in fetches them again.
/// </para>
/// </summary>
public sealed class DiskDataFolder : IDataFolder, IDisposable
{
    private readonly string _prefix;
    private readonly ILog? _log;

    // Guards the queue. A queued file stays in it until it is on disk, so that a file missing from the
    // queue is always on disk (or its write failed).
    private readonly object _queue = new();
    private readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    private bool _writerRunning;

    // Held while the background writer writes one file, and by foreground writes and deletes, so that a
    // queued write can never land after a later durable write or delete of the same file.
    private readonly object _disk = new();

    /// <param name="log">Where a cache file that the background writer could not write is reported; called
    /// from the writer's thread.</param>
    public DiskDataFolder(string folder, ILog? log = null)
    {
        _log = log;
        Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        // The root folder already ends in its separator.
        _prefix = Path.EndsWith('/') ? Path : Path + "/";
        Directory.CreateDirectory(Path);
        // Saves killed half-way (a crash, a power cut) leave their temporary files; only this app's own
        // naming is touched, so a data folder shared with other files loses none of them.
        AtomicFile.RemoveStaleTemporariesIn(Path);
    }

    public string Path { get; }

    public bool Exists(string path)
    {
        var full = Resolve(path);
        lock (_queue)
        {
            if (_pending.ContainsKey(full))
            {
                return true;
            }
        }
        return File.Exists(full);
    }

    public byte[] ReadAllBytes(string path)
    {
        var full = Resolve(path);
        lock (_queue)
        {
            if (_pending.TryGetValue(full, out var queued))
            {
                return queued.ToArray();
            }
        }
        return File.ReadAllBytes(full);
    }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Resolve(path);
        lock (_disk)
        {
            Dequeue(full);
            AtomicFile.Write(full, bytes);
        }
    }

    public void WriteCacheFile(string path, byte[] bytes)
    {
        var full = Resolve(path);
        // A copy: the caller may reuse its array while the file waits in the queue.
        var copy = bytes.ToArray();
        lock (_queue)
        {
            _pending[full] = copy;
            if (_writerRunning)
            {
                return;
            }

            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteQueued(), null);
    }

    public void Delete(string path)
    {
        var full = Resolve(path);
        lock (_disk)
        {
            Dequeue(full);
            File.Delete(full);
        }
    }

    /// <summary>Waits until every queued cache file is on disk (or its write failed), at most the given time.</summary>
    public bool WaitForCacheWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_queue)
        {
            while (_writerRunning)
            {
                var left = deadline - DateTime.UtcNow;
                #pragma warning disable RS0030 // Only at shutdown (and in tests), bounded: the cache writes reach the disk before the process ends.
                if (left <= TimeSpan.Zero || !Monitor.Wait(_queue, left))
                {
#pragma warning restore RS0030
                    return !_writerRunning;
                }
            }
            return true;
        }
    }

    /// <summary>Lets queued cache files reach the disk before the app closes, for a few seconds at most.</summary>
    public void Dispose() => WaitForCacheWrites(TimeSpan.FromSeconds(5));

    private void WriteQueued()
    {
        while (true)
        {
            lock (_disk)
            {
                string full;
                byte[] bytes;
                lock (_queue)
                {
                    if (_pending.Count == 0)
                    {
                        _writerRunning = false;
                        Monitor.PulseAll(_queue);
                        return;
                    }
                    (full, bytes) = _pending.First();
                }
                WriteCacheNow(full, bytes);
                lock (_queue)
                {
                    // A newer write of the same file queued meanwhile stays queued.
                    if (_pending.TryGetValue(full, out var queued) && ReferenceEquals(queued, bytes))
                    {
                        _pending.Remove(full);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A cache file that cannot be written must not leave an older one in its place, or the app would
    /// later read a picture of some other catalogue as this one; missing, it is simply not cached.
    /// </summary>
    private void WriteCacheNow(string full, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(full, bytes, flushToDisk: false);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the writer thread must go on and must not take the app down.
            _log?.Warning($"{full} is not cached: {ex.Message}");
            try
            {
                File.Delete(full);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void Dequeue(string full)
    {
        lock (_queue)
        {
            _pending.Remove(full);
        }
    }

    /// <summary>A full path inside the folder; a relative one is taken as relative to the folder.</summary>
    private string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // No file name holds a NUL; the file system would refuse it with an exception callers do not expect.
        if (path.Contains('\0'))
        {
            throw new UnauthorizedAccessException($"{path} is no file name of the data folder {Path}");
        }

        var full = System.IO.Path.GetFullPath(path, Path);
        if (!full.StartsWith(_prefix, StringComparison.Ordinal) || full.Length == _prefix.Length)
        {
            throw new UnauthorizedAccessException($"{path} lies outside the data folder {Path}");
        }

        return full;
    }
}
