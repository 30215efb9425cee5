using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// What watches a run of <see cref="AppStart"/> (the tour, a benchmark): told each stage of the start on
/// the frame loop's thread, handed every windowed frame, and asked for the exit status at the end.
/// </summary>
public interface IStartObserver
{
    /// <summary>Where the window's pointer and keyboard input come from; Raylib's own when null.</summary>
    IPointerInput? Input => null;

    /// <summary>The window is open (not called in a headless run); the composition may still run.</summary>
    void WindowOpened()
    {
    }

    /// <summary>The composition has ended and the window (when there is one) is open with its fonts.</summary>
    void Composed(DesktopApp app)
    {
    }

    /// <summary>The first tree is loaded; its first frame comes next.</summary>
    void FirstTreeLoaded(DesktopApp app)
    {
    }

    /// <summary>After each frame is drawn and before it is shown; true ends the run after this frame.</summary>
    bool AfterFrame(DesktopApp app, WindowFrame frame) => false;

    /// <summary>The run's exit status, given the one of the start itself (0 when it ran and shut down cleanly).</summary>
    int ExitCode(int started) => started;
}
