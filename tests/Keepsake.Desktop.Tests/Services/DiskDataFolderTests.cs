/*
 * Exercises DiskDataFolder against a real temporary directory. Durable writes are on disk when the
 * call returns, while cache writes are held in memory and written by a background writer, so the
 * tests compare two views: what the folder object answers at once, and what plain File and
 * Directory calls find after WaitForCacheWrites. The remaining tests cover refused paths, names at
 * the length limit, failed cache writes and the clean-up done by the constructor. xUnit builds a
 * new instance for each test case, so no files or log lines carry over between cases.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Services;

public sealed class DiskDataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly DiskDataFolder _folder;

    private readonly LogCapture _log = new();

    /// <summary>
    /// The data folder sits one level below the temporary root, so a path that climbs out of it
    /// with ".." can be looked for in a place the test owns.
    /// </summary>
    public DiskDataFolderTests() => _folder = new DiskDataFolder(Path.Combine(_root.Path, "data"), _log);

    public void Dispose()
    {
        // The folder object goes first, because it has a background writer that works inside the
        // directory _root owns.
        _folder.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Reads past the folder object on purpose: its own ReadAllBytes may answer a cache file from
    /// memory before the writer has saved it. Waiting first makes the plain read see the final
    /// bytes, and a writer stuck for 20 seconds fails the test.
    /// </summary>
    private byte[] OnDisk(string path)
    {
        Assert.True(_folder.WaitForCacheWrites(TimeSpan.FromSeconds(20)), "the cache writer never finished");
        return File.ReadAllBytes(path);
    }

    /// <summary>Both kinds of write replace the file whole and leave no temporary file beside it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Files_are_written_read_tested_and_deleted_by_full_path(bool cacheFile)
    {
        var path = _folder.PathOf("3.png");
        Assert.Equal(Path.Combine(_root.Path, "data", "3.png"), path);
        Assert.False(_folder.Exists(path));

        Action<string, byte[]> write = cacheFile ? _folder.WriteCacheFile : _folder.WriteAllBytes;
        write(path, [1, 2, 3]);
        // The second content is shorter, so a write that went over the old file in place would
        // leave the 3 behind as [4, 5, 3].
        write(path, [4, 5]);

        Assert.True(_folder.Exists(path));
        Assert.Equal([4, 5], _folder.ReadAllBytes(path));
        Assert.Equal([4, 5], OnDisk(path));
        // This listing comes after OnDisk has waited for the writer; earlier, a cache write still
        // in progress could show its temporary file.
        Assert.Equal(["3.png"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        _folder.Delete(path);
        Assert.False(_folder.Exists(path));
        // Deleting a file that is already gone must pass without an exception.
        _folder.Delete(path);
    }

    [Fact]
    public void Reading_a_missing_file_is_an_io_error()
    {
        Assert.Throws<FileNotFoundException>(() => _folder.ReadAllBytes(_folder.PathOf("Passport.png")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/x/../../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("/")]
    public void Paths_outside_the_folder_are_refused(string path)
    {
        // Attribute arguments must be constants, so two rows are completed here.
        // "/x/../../escape.png" loses its first two characters and becomes the folder's path plus
        // "/../../escape.png"; "/" becomes the folder itself with a trailing slash. The other rows
        // are used as they stand.
        var full = path.StartsWith("/x/", StringComparison.Ordinal) ? _folder.Path + path[2..] : path.Length == 1 ? _folder.Path + "/" : path;
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteAllBytes(full, [1]));
        // The refusal has to come from the call itself; an exception raised later on the
        // background writer would never reach the caller.
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteCacheFile(full, [1]));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.ReadAllBytes(full));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.Exists(full));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.Delete(full));
        // Here "../x" would land if it were resolved against the data folder.
        Assert.False(File.Exists(Path.Combine(_root.Path, "x")));
        Assert.False(File.Exists(Path.Combine(_root.Path, "escape.png")));
    }

    /// <summary>
    /// A file name near the file system's 255-byte limit (a long photo name) still has room for the
    /// temporary name of its atomic write, in both kinds of write; the temporary name leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(208)]
    [InlineData(251)]
    [InlineData(255)]
    public void Names_up_to_the_file_system_limit_are_written(int length)
    {
        // The extension counts towards the length: 255 gives 251 letters plus ".png". At that size
        // nothing can be added to the name, so a temporary name made by extending it would be too
        // long.
        var name = new string('p', length - 4) + ".png";
        var durable = _folder.PathOf(name);
        var cached = _folder.PathOf(new string('c', length - 4) + ".png");

        _folder.WriteAllBytes(durable, [1, 2]);
        _folder.WriteCacheFile(cached, [3]);

        Assert.Equal([1, 2], File.ReadAllBytes(durable));
        Assert.Equal([3], OnDisk(cached));
        // A failed cache write shows up as a warning and not as an exception, so the log has to be
        // checked too.
        Assert.Empty(_log.Warnings);
        Assert.Equal(2, Directory.GetFiles(_folder.Path).Length);
    }

    [Fact]
    public void A_name_with_a_nul_is_refused_as_outside_the_folder()
    {
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteAllBytes(_folder.PathOf("a\0b.png"), [1]));
        Assert.Throws<UnauthorizedAccessException>(() => _folder.Exists(_folder.PathOf("a\0b.png")));
    }

    /// <summary>The root as the data folder holds every file below it; only the folder itself is refused. Nothing is written there.</summary>
    [Fact]
    public void The_root_as_data_folder_refuses_no_file_in_it()
    {
        using var root = new DiskDataFolder("/");
        // The random name makes it practically certain that no such file exists in the real root
        // directory.
        var absent = root.PathOf("keepsake-absent-" + Guid.NewGuid().ToString("N") + ".png");

        Assert.Equal("/", root.Path);
        Assert.False(root.Exists(absent));
        Assert.Throws<FileNotFoundException>(() => root.ReadAllBytes(absent));
        File.WriteAllBytes(_root["probe"], [7]);
        // The leading slash is cut off because PathOf joins the name to "/": "/tmp/a/probe" goes
        // in as "tmp/a/probe" and comes out as the full path again.
        Assert.Equal([7], root.ReadAllBytes(root.PathOf(_root["probe"][1..])));
        Assert.Throws<UnauthorizedAccessException>(() => root.Exists("/"));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_name_prefix_is_outside()
    {
        // A bare prefix comparison would accept this path, since "data-other" starts with "data";
        // the match has to end at a separator.
        Assert.Throws<UnauthorizedAccessException>(() => _folder.WriteAllBytes(_folder.Path + "-other/x.png", [1]));
    }

    /// <summary>
    /// Cache files go to disk later; whatever comes after a cache write of the same file (a durable write,
    /// a delete, a newer cache write) wins on disk, and reads in between see the newest content at once.
    /// Repeated so that the background writer is caught at different points of its work.
    /// </summary>
    [Theory]
    [InlineData("cache then durable", new byte[] { 2 })]
    [InlineData("cache then delete", null)]
    [InlineData("cache then cache", new byte[] { 2 })]
    [InlineData("durable then cache", new byte[] { 2 })]
    public void The_last_operation_on_a_file_is_what_stays_on_disk(string sequence, byte[]? expected)
    {
        for (var round = 0; round < 200; round++)
        {
            var path = _folder.PathOf(round + ".png");
            // The first byte tells which write won and the second which round wrote it. Rounds
            // stay below 200, so the cast to byte loses nothing.
            byte[] first = [1, (byte)round], second = [2, (byte)round];
            switch (sequence)
            {
                case "cache then durable":
                    _folder.WriteCacheFile(path, first);
                    _folder.WriteAllBytes(path, second);
                    break;
                case "cache then delete":
                    _folder.WriteCacheFile(path, first);
                    // The cache write may still be waiting here, so the answer must not depend on
                    // the disk.
                    Assert.Equal(first, _folder.ReadAllBytes(path));
                    _folder.Delete(path);
                    // A delete must also hide content that is still waiting to be written.
                    Assert.False(_folder.Exists(path));
                    break;
                case "cache then cache":
                    _folder.WriteCacheFile(path, first);
                    _folder.WriteCacheFile(path, second);
                    Assert.Equal(second, _folder.ReadAllBytes(path));
                    break;
                default:
                    _folder.WriteAllBytes(path, first);
                    _folder.WriteCacheFile(path, second);
                    Assert.Equal(second, _folder.ReadAllBytes(path));
                    break;
            }
        }

        // The wait comes once, after all rounds, so writes of earlier rounds can still be under
        // way while later ones are queued.
        Assert.True(_folder.WaitForCacheWrites(TimeSpan.FromSeconds(20)));
        for (var round = 0; round < 200; round++)
        {
            var path = _folder.PathOf(round + ".png");
            if (expected is null)
            {
                Assert.False(File.Exists(path), path);
            }
            else
            {
                // For round 7 this expects [2, 7]: the later write won, and the bytes did not end
                // up in another round's file.
                Assert.Equal([expected[0], (byte)round], File.ReadAllBytes(path));
            }
        }
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_folder.Path, ".*")));
    }

    [Fact]
    public void A_cache_file_keeps_the_bytes_it_was_given_when_the_caller_reuses_its_array()
    {
        var path = _folder.PathOf("0.png");
        byte[] bytes = [1, 2, 3];

        _folder.WriteCacheFile(path, bytes);
        // Changes the array while the write may still be waiting; neither the answer from memory
        // nor the file may show the 9.
        bytes[0] = 9;

        Assert.Equal([1, 2, 3], _folder.ReadAllBytes(path));
        Assert.Equal([1, 2, 3], OnDisk(path));
    }

    [Fact]
    public void A_cache_file_that_cannot_be_written_is_reported_and_not_answered_from_memory()
    {
        var path = _folder.PathOf("5.png");
        // A directory with the file's name makes the background write fail, whoever runs the test.
        Directory.CreateDirectory(path);

        _folder.WriteCacheFile(path, [1, 2]);
        Assert.True(_folder.WaitForCacheWrites(TimeSpan.FromSeconds(20)));

        // Once the write has failed, its bytes must be dropped from memory, and the directory of
        // that name does not count as a file.
        Assert.False(_folder.Exists(path));
        Assert.Contains(_log.Warnings, line => line.Contains("5.png is not cached", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder.Path, ".*"));
    }

    /// <summary>A crash mid-save leaves temporary files in the data folder too: old ones of the app's own naming go at the next start, nothing else.</summary>
    [Fact]
    public void Old_temporary_files_of_its_own_are_removed_at_start_and_nothing_else()
    {
        using var elsewhere = new TempFolder();
        string[] names = [".keepsake-1f-0000abcd.tmp", ".keepsake-2a-0000beef.tmp", "photo.tmp", ".0.png.77.tmp"];
        foreach (var name in names)
        {
            File.WriteAllText(elsewhere[name], "x");
        }

        // One name in the app's own pattern stays fresh, as a save in progress would leave it; the
        // others are aged by an hour.
        foreach (var name in names.Where(n => n != ".keepsake-2a-0000beef.tmp"))
        {
            File.SetLastWriteTimeUtc(elsewhere[name], DateTime.UtcNow.AddHours(-1));
        }

        using var _ = new DiskDataFolder(elsewhere.Path);

        // Removal takes both the app's naming and age: the fresh file lacks the age, and the other
        // two lack the naming although they are old and end in ".tmp".
        Assert.Equal([".0.png.77.tmp", ".keepsake-2a-0000beef.tmp", "photo.tmp"], elsewhere.FileNames());
    }
}
