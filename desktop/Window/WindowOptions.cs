using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>How <see cref="WindowHost.Run"/> opens and runs the window.</summary>
public sealed class WindowOptions
{
    /// <summary>Initial window size in pixels; portrait like a phone by default. The window stays resizable.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Keepsake";

    /// <summary>Updated every frame with the window's render size; hand the same object to the device service.</summary>
    public WindowMetrics Metrics { get; init; } = new();

    /// <summary>Where pointer and keyboard input come from; Raylib's own input when not given.</summary>
    public IPointerInput? Input { get; init; }

    /// <summary>
    /// The frame-rate cap used while the app asks for neither vertical sync nor a target frame rate, so an
    /// idle window does not spin a core. 0 means no cap at all (benchmarks).
    /// </summary>
    public int DefaultFrameRateCap { get; init; } = 60;

    /// <summary>When set, the window writes a PNG of the frame numbered <see cref="ScreenshotAfterFrames"/> here and closes.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 3;

    /// <summary>Called once on the frame loop's thread as soon as the window is open, before its starting frames.</summary>
    public Action? WindowOpen { get; init; }

    /// <summary>
    /// Called once on the frame loop's thread when the window is open and its fonts are loaded, before the
    /// first frame: loading the first screen tree here lets its reading on a worker overlap the opening.
    /// </summary>
    public Action? Opened { get; init; }

    /// <summary>
    /// Called once per frame after the frame is drawn and before it is shown (so the frame can be captured);
    /// tests and benchmarks probe, resize or close the window from here.
    /// </summary>
    public Action<WindowFrame>? AfterFrame { get; init; }

    /// <summary>The colour of the bars around the letterboxed canvas.</summary>
    public Colour LetterboxColour { get; init; } = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The colour of the canvas under the screen tree.</summary>
    public Colour CanvasColour { get; init; } = Colour.White;
}
