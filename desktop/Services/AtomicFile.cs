namespace Keepsake.Desktop.Services;

/// <summary>
/// Replaces a file so that a reader, or the next start after a crash or power cut, sees either the
/// old content or the new one, never a mix: write a temporary file in the same folder, flush it to
/// the disk, then rename it over the target (an atomic step on one file system). A file that can be
/// fetched again may skip the flush: readers and a crashed process still never see a mix, and only a
/// power cut soon after can lose the new content (the file may then be missing or empty, which a
/// reader of pictures refuses as no picture).
/// </summary>
internal static class AtomicFile
{
    private const string TemporaryPrefix = ".keepsake-";

    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Short and apart from the target's name, so that a target name near the file system's 255-byte
        // limit still has a temporary name.
        var temporary = Path.Combine(folder, $"{TemporaryPrefix}{Environment.ProcessId:x}-{Random.Shared.Next():x8}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (flushToDisk)
                {
                    stream.Flush(flushToDisk: true);
                }
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that saves killed half-way left behind in the folder of the file, and
    /// those of earlier versions, which were named after the file. Only old ones: a fresh one may
    /// belong to a save that is still running in another instance.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        RemoveStale(folder, $".{Path.GetFileName(path)}.*.tmp");
    }

    /// <summary>Removes old temporary files of this class's own naming from the folder, nothing else.</summary>
    public static void RemoveStaleTemporariesIn(string folder) => RemoveStale(folder, null);

    private static void RemoveStale(string folder, string? olderPattern)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(10);
        try
        {
            var temporaries = Directory.EnumerateFiles(folder, TemporaryPrefix + "*.tmp");
            if (olderPattern is not null)
            {
                temporaries = temporaries.Concat(Directory.EnumerateFiles(folder, olderPattern));
            }

            foreach (var temporary in temporaries.ToList())
            {
                if (File.GetLastWriteTimeUtc(temporary) < cutoff)
                {
                    TryDelete(temporary);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its leftovers; they harm nothing but space.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
