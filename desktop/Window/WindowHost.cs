using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>The desktop window that shows and drives the app.</summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window and runs the app's frame loop on the calling thread until the window is closed
    /// (or <see cref="WindowFrame.Close"/> is called); returns after the window is gone.
    /// Each frame: read input (mouse as touch, wheel, keys, typed text) and hand it to the focused field and
    /// the control under the pointer, apply the app's frame pacing, step the runtime by the real frame time
    /// (cut only after a suspension, see <see cref="FramePacing.LongestFrameSeconds"/>), draw the running tree on the letterboxed 1080 x 1920 canvas, then the debug console.
    /// Load the first screen tree before calling or in <see cref="WindowOptions.Opened"/>; its pacing holds
    /// from the first frame either way (vertical sync is switched once the window is open). Put a
    /// <see cref="RaylibKeyboard"/> into the runtime's services for the key-down test to see keys, and
    /// give the device service <see cref="WindowOptions.Metrics"/> for the screen size.
    /// Throws <see cref="WindowUnavailableException"/> when no window can be opened (no display).
    /// </summary>
    public static void Run(AppRuntime runtime, WindowOptions options) =>
        Run(Task.FromResult(runtime), runtime.Pacing.VSyncCount > 0, options);

    /// <summary>
    /// As <see cref="Run(AppRuntime, WindowOptions)"/>, for a runtime still being composed on a worker: the
    /// window opens first and shows its bare canvas, frame after frame, until the runtime and the fonts are
    /// ready; the frame loop polls for them and never waits longer than a frame. A composition that fails
    /// closes the window and its fault is thrown from here, untouched; a window closed before the runtime
    /// came ends the run without it. The window opens without vertical sync, as a runtime that has run no
    /// tree asks for none; the frame loop switches it when a tree asks.
    /// </summary>
    public static void Run(Task<AppRuntime> runtime, WindowOptions options) => Run(runtime, vsyncHint: false, options);

    /// <summary>How long a starting frame waits for the runtime and the fonts before it is drawn again.</summary>
    private static readonly TimeSpan StartingFrame = TimeSpan.FromSeconds(1 / 60.0);

    private static void Run(Task<AppRuntime> runtime, bool vsyncHint, WindowOptions options)
    {
        NativeHeap.KeepLargeBlocksMapped();
        var flags = ConfigFlags.ResizableWindow;
        if (vsyncHint)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        options.Metrics.Update(options.Width, options.Height);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException(
                $"the window could not be opened (DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'); run under a desktop session or Xvfb");
        }

        try
        {
            // Escape belongs to the app (it is no quit key on a phone); closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            options.WindowOpen?.Invoke();
            if (!StartingFrames(runtime, options))
            {
                return;
            }

            using var session = new WindowSession(BlockingWait.For(runtime), options);
            options.Opened?.Invoke();
            session.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Shows the open window while what the first frame needs is made on workers: the runtime and the
    /// fonts' atlases. False when the window was closed first.
    /// </summary>
    private static bool StartingFrames(Task<AppRuntime> runtime, WindowOptions options)
    {
        var ready = Task.WhenAll(runtime, FontAtlas.Prepare(FontLocator.WindowPatterns));
        while (!ready.IsCompleted)
        {
            if (Raylib.WindowShouldClose())
            {
                return false;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Paint.ToColor(options.LetterboxColour));
            Raylib.EndDrawing();
            BlockingWait.Within(ready, StartingFrame);
        }
        return true;
    }
}
