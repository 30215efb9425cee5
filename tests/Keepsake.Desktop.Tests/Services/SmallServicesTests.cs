/*
 * Covers three small desktop services, each through its public calls. SystemBrowser passes http
 * and https addresses to an opener program, and its tests swap the process start for a delegate
 * that records the request. LogAdapter writes one line per message to a file, a console or both;
 * its tests dispose the log before reading the file, and cover rotation, escaping and files that
 * cannot be written. ContentFolder lists and reads files by paths relative to its root and throws
 * on paths that lead out of it.
 */
using System.Diagnostics;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Services;

public sealed class SystemBrowserTests
{
    private readonly LogCapture _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// Records the start request in place of launching anything; returning null is allowed, since
    /// Process.Start may do so too.
    /// </summary>
    private SystemBrowser Browser() => new(_log, start: info =>
    {
        _started.Add(info);
        return null;
    });

    [Fact]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        new SystemBrowser(_log, start: info =>
        {
            _started.Add(info);
            // A real Process object is returned, as a successful start would give, and no warning
            // may follow.
            return Process.GetCurrentProcess();
        }).Open("https://example.org/a b?x='1';rm -rf ~");

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The spaces become %20, while the quotes and the semicolon stay as they are. All of it
        // must remain a single list entry, so nothing is split off as a further argument.
        Assert.Equal(["https://example.org/a%20b?x='1';rm%20-rf%20~"], info.ArgumentList);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// "--help" would be taken as an option by the opener, and "example.org" has no scheme; both
    /// must be stopped before the start delegate is called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    public void Anything_but_http_and_https_is_refused_with_a_warning(string url)
    {
        Browser().Open(url);

        Assert.Empty(_started);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        // No start delegate is given, so the default start really runs and fails because the path
        // does not exist.
        new SystemBrowser(_log, opener: "/nonexistent/keepsake-opener").Open("http://example.org/");

        Assert.Contains(_log.Warnings, w => w.Contains("could not be opened", StringComparison.Ordinal));
    }
}

public sealed class LogAdapterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Info_and_warning_lines_reach_the_log_file_with_time_and_level()
    {
        var file = _folder["keepsake.log"];
        // The log must be disposed before the file is read back, so the block ends ahead of
        // ReadAllLines.
        using (var log = LogAdapter.Create(file, console: false))
        {
            log.Info("ZEMO NUM 7");
            log.Warning("scan failed: ü");
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO Keepsake: ZEMO NUM 7$", lines[0]);
        Assert.Matches(@"^\S+ \S+ WARN Keepsake: scan failed: ü$", lines[1]);
    }

    [Fact]
    public void Restarts_append_and_an_oversized_log_is_kept_as_the_previous_one()
    {
        var file = _folder["keepsake.log"];
        // One byte over the limit, since each x takes one byte. The first Create moves this file
        // to ".1"; the second finds a short file and appends to it.
        File.WriteAllText(file, new string('x', (int)LineFileLoggerProvider.RotateAtBytes + 1));

        using (var log = LogAdapter.Create(file, console: false))
        {
            log.Info("first");
        }

        using (var log = LogAdapter.Create(file, console: false))
        {
            log.Info("second");
        }

        // The old content is still in ".1" after both starts, which shows that the second one did
        // not rotate again.
        Assert.Equal(LineFileLoggerProvider.RotateAtBytes + 1, new FileInfo(file + ".1").Length);
        var lines = File.ReadAllLines(file);
        Assert.EndsWith("first", lines[0]);
        Assert.EndsWith("second", lines[1]);
    }

    /// <summary>Hostile answers logged for an hour stay within four files of the size limit; the newest line is in the current one.</summary>
    [Fact]
    public void A_log_written_past_its_limit_while_running_keeps_four_bounded_parts()
    {
        var file = _folder["keepsake.log"];
        var body = new string('7', 2000);
        using (var log = LogAdapter.Create(file, console: false))
        {
            // The rounds must write enough, after each message is cut, to fill all the kept parts.
            // Raising RotateAtBytes or lowering MaxMessageChars may call for more of them.
            for (var i = 0; i < 22_000; i++)
            {
                log.Info($"ZEMO NUM {i} {body}");
            }

            log.Info("last");
        }

        var parts = Directory.GetFiles(Path.GetDirectoryName(file)!, "keepsake.log*");
        Assert.Equal(LineFileLoggerProvider.KeptFiles, parts.Length);
        Assert.All(parts, p => Assert.InRange(new FileInfo(p).Length, 1, LineFileLoggerProvider.RotateAtBytes));
        var lines = File.ReadAllLines(file);
        Assert.EndsWith("last", lines[^1]);
        // Each answer logged as its first few hundred characters and its length.
        Assert.EndsWith($"… (cut: {body.Length + "ZEMO NUM 21999 ".Length} characters in all)", lines[^2]);
        // The 100 spare characters hold the time, level and category (39 here) and the note about
        // the cut (31 here).
        Assert.InRange(lines[^2].Length, LogText.MaxMessageChars, LogText.MaxMessageChars + 100);
    }

    [Fact]
    public void Starting_a_new_log_file_removes_the_old_lines_and_parts()
    {
        var file = _folder["keepsake.log"];
        // Stands for a part left by an earlier rotation; StartNewFile has to delete it along with
        // the current lines.
        File.WriteAllText(file + ".1", "old.near signed in\n");
        using (var log = LogAdapter.Create(file, console: false))
        {
            log.Info("old.near signed in");
            // Called while the log is open: the line before it must vanish, and the line after it
            // must land in the new file under the same name.
            log.StartNewFile();
            log.Info("a new owner");
        }

        Assert.False(File.Exists(file + ".1"));
        Assert.EndsWith("a new owner", Assert.Single(File.ReadAllLines(file)));
    }

    /// <summary>Server texts and refused names are logged as they came: each message stays one line with no raw control character.</summary>
    [Fact]
    public void A_message_is_one_line_with_control_characters_escaped()
    {
        var file = _folder["keepsake.log"];
        var console = new StringWriter();
        using (var log = LogAdapter.Create(file, console: true, consoleOutput: console))
        {
            log.Warning("7\nFAKE INFO line\r\0\u001b[31m \\n \t\u202egnp.exe\u2028ü");
        }

        // This is a verbatim string, so the backslashes are literal. A backslash already in the
        // message is doubled, which keeps its "\\n" apart from a real line break, written "\n".
        // Printable letters such as ü pass unchanged.
        const string escaped = @"7\nFAKE INFO line\r\u0000\u001b[31m \\n \t\u202egnp.exe\u2028ü";
        var lines = File.ReadAllLines(file);
        Assert.Single(lines);
        Assert.EndsWith(" WARN Keepsake: " + escaped, lines[0]);
        // Console lines carry the level but not the "Keepsake:" category that file lines have.
        Assert.EndsWith(" WARN " + escaped + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_as_the_log()
    {
        // A plain file where a folder is needed makes the open fail whatever rights the user has.
        File.WriteAllText(_folder["not-a-folder"], "");
        var console = new StringWriter();

        // The console is switched off here, yet it must take over once the file fails; otherwise
        // both the warning and later messages would be lost.
        using (var log = LogAdapter.Create(Path.Combine(_folder["not-a-folder"], "keepsake.log"), console: false, consoleOutput: console))
        {
            log.Info("still running");
        }

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("WARN The log file", lines[0]);
        Assert.Contains("cannot be opened", lines[0]);
        Assert.EndsWith("INFO still running", lines[1]);
    }

    /// <summary>/dev/full answers every write as a full disk does.</summary>
    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_with_one_warning_and_the_app_goes_on()
    {
        var console = new StringWriter();

        using (var log = LogAdapter.Create("/dev/full", console: true, consoleOutput: console))
        {
            log.Info("first");
            log.Info("second");
        }

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The first message reaches the console, its file write fails and the warning follows. The
        // second message adds no further warning, because the file is no longer tried.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("INFO first", lines[0]);
        Assert.Contains("WARN The log file /dev/full cannot be written", lines[1]);
        Assert.EndsWith("INFO second", lines[2]);
    }
}

public sealed class ContentFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Files_are_listed_and_read_by_relative_slash_paths()
    {
        Directory.CreateDirectory(_folder["pictures"]);
        File.WriteAllText(_folder["Start.tree.yaml"], "root: ✓");
        File.WriteAllBytes(Path.Combine(_folder["pictures"], "logo.png"), [1, 2]);
        var content = new ContentFolder(_folder.Path);

        // The expected order is ordinal: capital S (0x53) comes before p (0x70), where a
        // dictionary order would put "pictures" first.
        Assert.Equal(["Start.tree.yaml", "pictures/logo.png"], content.List());
        Assert.True(content.Exists("pictures/logo.png"));
        Assert.False(content.Exists("pictures/none.png"));
        Assert.Equal([1, 2], content.ReadBytes("pictures/logo.png"));
        Assert.Equal("root: ✓", content.ReadText("Start.tree.yaml"));
    }

    /// <summary>
    /// The second path starts inside the folder but resolves to "../secret.txt", so checking just
    /// the beginning of a path would miss it.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("pictures/../../secret.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_leaving_the_folder_are_refused(string path)
    {
        var content = new ContentFolder(_folder.Path);
        Assert.Throws<UnauthorizedAccessException>(() => content.ReadText(path));
        // Exists throws as well and does not answer false, so callers must be ready for the
        // exception from either method.
        Assert.Throws<UnauthorizedAccessException>(() => content.Exists(path));
    }

    [Fact]
    public void A_missing_folder_lists_nothing()
    {
        // The folder is never created; List must return an empty result where a plain directory
        // listing would throw.
        Assert.Empty(new ContentFolder(_folder["absent"]).List());
    }
}
