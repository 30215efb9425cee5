/*
 * Runs AppStart in a real window with a Watcher that notes each stage and decides when to stop.
 * One test lets it close after three frames and checks the order of the stages; the other throws
 * from a frame and checks that the exception comes out unchanged. Both then read the log in the
 * temporary data folder, whose last line shows that the app was shut down.
 */
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tests.Pages;
using Keepsake.Desktop.Tests.Services;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>The program's one start in its window, watched as the tour and the benchmarks watch it.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppStartTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_window_opens_before_the_composition_is_handed_over_and_the_first_tree_runs_before_the_first_frame()
    {
        var seen = new Watcher(closeAfter: 3);

        var exitCode = new AppStart(Settings(), new ContentFolder(RepoContent.Folder), seen).Run(CancellationToken.None);

        Assert.Equal(0, exitCode);
        // The whole list is compared, so an extra, missing or swapped stage fails. Frame 3 is the
        // last because AfterFrame then returns true.
        Assert.Equal(["window", "composed", "tree", "frame 1", "frame 2", "frame 3", "exit 0"], seen.Stages);
        Assert.Equal(DesktopApp.FirstTree, seen.TreeName);
        Assert.EndsWith("Keepsake stopped", File.ReadAllText(Path.Combine(_folder["data"], "keepsake.log")).TrimEnd());
    }

    [Fact]
    public void A_fault_of_a_frame_goes_through_untouched_after_the_app_is_shut_down()
    {
        // With this limit the watcher does not ask to close, so the fault in frame 2 is what ends
        // the run.
        var seen = new Watcher(closeAfter: int.MaxValue, throwAt: 2);

        var thrown = Assert.Throws<FrameFault>(() => new AppStart(Settings(), new ContentFolder(RepoContent.Folder), seen).Run(CancellationToken.None));

        // The very same object must arrive, not a wrapper or a copy.
        Assert.Same(seen.Thrown, thrown);
        // Rethrowing with "throw ex" would start the stack trace anew and lose the method where
        // the fault arose.
        Assert.Contains(nameof(Watcher.AfterFrame), thrown.StackTrace, StringComparison.Ordinal);
        Assert.EndsWith("Keepsake stopped", File.ReadAllText(Path.Combine(_folder["data"], "keepsake.log")).TrimEnd());
    }

    private DesktopSettings Settings() => new()
    {
        DataFolder = _folder["data"],
        ConfigFolder = _folder["config"],
        // Nothing listens there: the start needs no server, and none is started.
        Server = "http://127.0.0.1:9",
        Camera = CameraSource.Demo,
    };

    /// <summary>
    /// A type of its own, so that no other exception from the start can pass for the planted one.
    /// </summary>
    private sealed class FrameFault() : Exception("a frame went wrong");

    /// <summary>
    /// Frames are numbered from 1, so the default throwAt of 0 means no fault.
    /// </summary>
    private sealed class Watcher(int closeAfter, int throwAt = 0) : IStartObserver
    {
        public List<string> Stages { get; } = new();
        public string? TreeName { get; private set; }
        public FrameFault? Thrown { get; private set; }

        public void WindowOpened() => Stages.Add("window");

        /// <summary>
        /// A tree loaded too early gets a different text, which makes the comparison of stages
        /// fail.
        /// </summary>
        public void Composed(DesktopApp app) => Stages.Add(app.Runtime.Tree is null ? "composed" : "composed with a tree already");

        public void FirstTreeLoaded(DesktopApp app)
        {
            Stages.Add("tree");
            TreeName = app.Runtime.Tree?.Name;
        }

        public bool AfterFrame(DesktopApp app, WindowFrame frame)
        {
            Stages.Add($"frame {frame.Number}");
            if (frame.Number == throwAt)
            {
                // The exception is stored as it is thrown, so the test can compare it with the one
                // it catches.
                throw Thrown = new FrameFault();
            }

            return frame.Number >= closeAfter;
        }

        public int ExitCode(int started)
        {
            Stages.Add($"exit {started}");
            // The code is handed back unchanged, so Run's result is the app's own.
            return started;
        }
    }
}
