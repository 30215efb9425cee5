/*
 * Tests FilePreferenceStore, which keeps string values by key in one JSON file. Opening a second
 * store on the same path plays the part of an app restart, so what it reads is what really reached
 * the disk. The log capture shows whether a store was set aside or a problem reported, and a fixed
 * clock makes the time in backup names predictable. One test runs the saves in a separate process
 * and kills it, to check that a save is never left half done.
 */
using System.Diagnostics;
using System.Text.Json;
using Keepsake.Desktop.Services;
using Keepsake.Stress;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Services;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string StoreFile => _folder["preferences.json"];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call builds a new store on the same file. A given time becomes a clock that stands
    /// still; without one, null leaves the choice of clock to the store.
    /// </summary>
    private FilePreferenceStore Open(DateTime? now = null) => new(StoreFile, _log, now is { } t ? () => t : null);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_empty()
    {
        var store = Open();
        Assert.False(store.HasKey("player"));
        Assert.Equal("", store.GetString("player"));
        // The value is itself JSON with quotes and a non-ASCII letter, so it must survive being
        // escaped inside the store's own JSON.
        store.SetString("player", "{\"nearLogin\":\"zoë.near\"}");
        store.SetString("other", "");

        var reopened = Open();

        Assert.True(reopened.HasKey("player"));
        // GetString gives "" for an absent key and for a stored empty value; HasKey is what tells
        // them apart.
        Assert.True(reopened.HasKey("other"));
        Assert.Equal("{\"nearLogin\":\"zoë.near\"}", reopened.GetString("player"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Every_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetString("player", "one");
        // Holds the time of the last write, despite its name. The comparison below allows equality
        // because two quick saves can fall on the same file system timestamp.
        var inodeBefore = new FileInfo(StoreFile).LastWriteTimeUtc;
        store.SetString("player", "two");

        Assert.Equal(["preferences.json"], _folder.FileNames());
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(StoreFile));
        Assert.Equal("two", onDisk!["player"]);
        Assert.True(new FileInfo(StoreFile).LastWriteTimeUtc >= inodeBefore);
    }

    /// <summary>Forgetting every key writes nothing, so that a log-out also works on a full disk.</summary>
    [Fact]
    public void Delete_all_is_durable_and_leaves_no_file()
    {
        var store = Open();
        store.SetString("player", "x");
        store.DeleteAll();

        Assert.False(store.HasKey("player"));
        Assert.Empty(_folder.FileNames());
        Assert.False(Open().HasKey("player"));
        // With the file already gone, a second call must still pass without an exception.
        store.DeleteAll();
    }

    /// <summary>
    /// The rows fail in different ways: broken syntax, an array in place of an object, a number
    /// where a string belongs, and a valid JSON null, which deserializes to a null dictionary
    /// without any exception.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"player\": 5}")]
    [InlineData("null")]
    public void An_unreadable_store_is_moved_aside_with_a_warning_and_a_new_one_started(string content)
    {
        File.WriteAllText(StoreFile, content);

        var store = Open(new DateTime(2026, 12, 23, 10, 45, 0));

        Assert.False(store.HasKey("player"));
        // The name is the store's own name, "-unreadable-" and the fixed clock: 2026-12-23
        // 10:45:00 becomes 20261223-104500.
        var aside = _folder["preferences-unreadable-20261223-104500.json"];
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Warnings, w => w.Contains(aside, StringComparison.Ordinal));
        store.SetString("player", "fresh");
        // The new store's first save must leave the set-aside file untouched, as it is the only
        // copy of the old content.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("fresh", Open().GetString("player"));
    }

    [Fact]
    public void Backups_are_kept_beside_the_store_named_by_key_and_time_without_overwriting()
    {
        var store = Open(new DateTime(2026, 12, 23, 10, 45, 0));

        var first = store.SaveBackup("player", "{broken");
        // Same key and same second as the first backup, so the name is taken and the second one
        // gets "-2".
        var second = store.SaveBackup("player", "{broken again");
        var odd = store.SaveBackup("../x", "text");

        Assert.Equal(_folder["player-unreadable-20261223-104500.json"], first);
        Assert.Equal(_folder["player-unreadable-20261223-104500-2.json"], second);
        Assert.Equal("{broken", File.ReadAllText(first));
        Assert.Equal("{broken again", File.ReadAllText(second));
        // A key with "../" in it must not steer the backup out of the store's folder.
        Assert.Equal(_folder.Path, Path.GetDirectoryName(odd));
        Assert.Equal("text", File.ReadAllText(odd));
    }

    [Fact]
    public void A_save_killed_midway_leaves_a_readable_store_with_one_whole_record()
    {
        // The saves run in a process of their own so that the kill can strike at any point of a
        // write, which an exception inside the test could not imitate.
        using var child = StartStressProcess(StoreFile);
        try
        {
            // Let it get well into its loop of saves, then kill it wherever it happens to be.
            var saves = 0;
            var deadline = Stopwatch.StartNew();
            while (saves < 40 && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = child.StandardOutput.ReadLine();
                // A null line means the child has closed its output, so no more saves will be
                // reported.
                if (line is null)
                {
                    break;
                }

                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    saves++;
                }
            }
            if (saves < 40)
            {
                // The kill comes before ReadToEnd, which returns only when the error stream closes
                // and would otherwise wait on a child that is still running.
                child.Kill();
                Assert.Fail($"the saving process stopped after {saves} saves: {child.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            child.Kill();
            // The child must be gone before the store is reopened, or it could still be writing to
            // the file.
            child.WaitForExit(10_000);
        }

        var store = Open();

        // A warning here would mean the store was found unreadable and moved aside.
        Assert.Empty(_log.Warnings);
        Assert.True(PreferenceStress.IsWholeRecord(store.GetString(PreferenceStress.Key), out var n), "the store holds a torn record");
        // Counted from 0, the fortieth reported save is number 39. A higher number is fine, since
        // the child may have saved again between its last line read and the kill.
        Assert.True(n >= 39, $"the store lost saves that had completed: it holds save {n}");
    }

    private static Process StartStressProcess(string storeFile)
    {
        var folder = AppContext.BaseDirectory;
        var appHost = Path.Combine(folder, "Keepsake.PreferenceStress");
        // Starts the helper's own executable if it is there, otherwise its dll through the dotnet
        // host. The store path is added last, so it follows the dll and reaches the helper as its
        // argument in both forms.
        var info = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(folder, "Keepsake.PreferenceStress.dll") } };
        info.ArgumentList.Add(storeFile);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return Process.Start(info) ?? throw new InvalidOperationException("the saving process did not start");
    }

    /// <summary>
    /// A store that cannot be written for any cause but a full disk (its folder gone and a file in its
    /// place, a folder where the file should be) fails with the kind the visitor is told "may not be
    /// written", naming the store and the cause, never "the device is full".
    /// </summary>
    [Theory]
    [InlineData("a file in place of the folder")]
    [InlineData("a folder in place of the file")]
    public void A_save_that_cannot_be_written_names_the_store_and_the_cause(string damage)
    {
        var store = Open();
        store.SetString("player", "kept");
        if (damage == "a folder in place of the file")
        {
            File.Delete(StoreFile);
            Directory.CreateDirectory(StoreFile);
        }
        else
        {
            // Puts an ordinary file at the folder's path, so neither the store nor a temporary
            // file can be created below it.
            Directory.Delete(_folder.Path, recursive: true);
            File.WriteAllText(_folder.Path, "");
        }
        try
        {
            var error = Assert.Throws<UnauthorizedAccessException>(() => store.SetString("player", "lost"));
            Assert.Contains($"the preference store {StoreFile} cannot be saved: ", error.Message);
        }
        finally
        {
            // In that case the temporary folder's path is now a file; it is removed even when an
            // assertion fails, so that nothing is left there for Dispose to meet.
            if (File.Exists(_folder.Path))
            {
                File.Delete(_folder.Path);
            }
        }
    }

    /// <summary>
    /// The error number goes in as the exception's HResult. The message is "x" in all rows, so the
    /// number alone can decide. A used-up quota counts as full just like a full disk.
    /// </summary>
    [Theory]
    [InlineData(28, true)] // ENOSPC
    [InlineData(122, true)] // EDQUOT
    [InlineData(21, false)] // EISDIR
    [InlineData(30, false)] // EROFS
    [InlineData(5, false)] // EIO
    public void Only_a_disk_out_of_space_counts_as_full(int errno, bool full) =>
        Assert.Equal(full, FilePreferenceStore.IsOutOfSpace(new IOException("x", errno)));

    /// <summary>A 100 MB store is none of ours: it is set aside unread, with a warning, and a new one begins.</summary>
    [Fact]
    public void A_store_past_its_size_is_set_aside_unread()
    {
        using (var big = new FileStream(StoreFile, FileMode.Create))
        {
            // Sets the size without writing content. One byte over the limit is the smallest size
            // that must be refused.
            big.SetLength(FilePreferenceStore.MaxFileBytes + 1);
        }

        var store = Open(new DateTime(2027, 1, 2, 3, 4, 5));

        Assert.False(store.HasKey("player"));
        Assert.False(File.Exists(StoreFile));
        // The unchanged length shows that the file was moved whole and not cut down.
        Assert.Equal(FilePreferenceStore.MaxFileBytes + 1, new FileInfo(_folder["preferences-unreadable-20270102-030405.json"]).Length);
        Assert.Contains(_log.Warnings, w => w.Contains("was not read", StringComparison.Ordinal));
    }

    /// <summary>Temporary files of saves killed half-way are removed at the next start once old, in the present naming and the earlier one.</summary>
    [Fact]
    public void Old_temporary_files_are_removed_at_start_and_fresh_ones_kept()
    {
        string[] old = [".keepsake-1f-0000abcd.tmp", ".preferences.json.4242.0123456789abcdef0123456789abcdef.tmp"];
        foreach (var name in old)
        {
            File.WriteAllText(_folder[name], "{");
            File.SetLastWriteTimeUtc(_folder[name], DateTime.UtcNow.AddHours(-1));
        }
        File.WriteAllText(_folder[".keepsake-2a-0000beef.tmp"], "{");

        // Opening alone does the clean-up. The exact listing below also shows that opening creates
        // no preferences.json before the first save.
        Open();

        Assert.Equal([".keepsake-2a-0000beef.tmp"], _folder.FileNames());
    }
}
