/*
 * Runs the built program and run.sh as child processes whose environment names no display, and
 * checks exit code, output and error text. The reasons for refusing a window are also tested
 * directly through DisplayCheck.Problem, with the connection attempt replaced by a fixed answer.
 * Both process tests go through Run, which builds the environment.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Keepsake.Desktop.Tests.Pages;
using Keepsake.Desktop.Tests.Services;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>The program and run.sh on a machine without a display.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class NoDisplayTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Without_a_display_the_program_exits_1_with_one_line_saying_what_to_do()
    {
        // HOME is the test's own folder, so whatever the program looks up through HOME stays apart
        // from the real user's files.
        var (code, output, errors) = Run(Path.Combine(AppContext.BaseDirectory, "Keepsake.Desktop"), [], home: _folder.Path);

        Assert.Equal(1, code);
        Assert.Equal("Keepsake cannot open its window: there is no display (DISPLAY is not set); " +
            "start it with ./run.sh (which starts a virtual screen), under xvfb-run, or with --headless.", errors.Trim());
        // The message belongs on the error stream alone; standard output has to be exactly empty.
        Assert.Equal("", output);
    }

    /// <summary>
    /// The first two cases fail although the connection would succeed: without an X display name
    /// there is nothing to connect to, and a Wayland session only changes the wording. In the last
    /// case a working X display is enough, even inside a Wayland session.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "there is no display (DISPLAY is not set)")]
    [InlineData(null, "wayland-0", true, "it needs an X display and this Wayland session offers none")]
    [InlineData(":7", null, false, "the display ':7' does not accept connections")]
    [InlineData(":7", "wayland-0", true, null)]
    public void The_display_check_tells_why_no_window_can_open(string? display, string? wayland, bool connects, string? problem)
    {
        var found = DisplayCheck.Problem(display, wayland, _ => connects);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }

    [Fact]
    public void Run_sh_without_a_display_runs_the_app_on_a_virtual_screen_and_stops_it_afterwards()
    {
        // RepoContent.Folder lies directly under the repository root, where run.sh stands.
        var repo = Path.GetDirectoryName(RepoContent.Folder)!;
        var pages = _folder["pages"];

        // The tests' own build, one page of the tour: what is proved is the virtual screen's life, not the journey.
        var (code, output, errors) = Run("bash", [Path.Combine(repo, "run.sh"), "--tour", pages, "--tour-pages", "1"], home: null,
            timeoutSeconds: 120, programOfRunSh: ProgramProcess.Desktop);

        Assert.True(code == 0, output + errors);
        // Group 1 holds the display name that run.sh announced, such as ":5", and is needed again
        // below once the process has ended.
        var screen = VirtualScreenLine().Match(output);
        Assert.True(screen.Success, output);
        Assert.Contains("Tour done: 1 page written to " + pages, output);
        Assert.True(File.Exists(Path.Combine(pages, "login.png")));
        // Run has returned by now, so a display that still accepts connections would mean that
        // Xvfb outlived the script.
        Assert.False(DisplayCheck.CanConnect(screen.Groups[1].Value), "the virtual screen ends with the app");
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line, so the sentence is found among other output but
    /// must fill its line completely.
    /// </summary>
    [GeneratedRegex(@"^No display found: the app runs on a virtual screen \(Xvfb on (:\d+)\), stopped when the app ends\.$", RegexOptions.Multiline)]
    private static partial Regex VirtualScreenLine();

    /// <summary>Runs a program with no display of any kind in its environment.</summary>
    private static (int Code, string Output, string Errors) Run(string program, string[] args, string? home, int timeoutSeconds = 60,
        string? programOfRunSh = null)
    {
        // KEEPSAKE_PROGRAM is in the dictionary on every run, as null unless the caller names a
        // program, while HOME gets an entry only when one is given.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["KEEPSAKE_PROGRAM"] = programOfRunSh };
        if (home is not null)
        {
            environment["HOME"] = home;
        }

        return ProgramProcess.Run(program, args, environment, timeoutSeconds);
    }
}
