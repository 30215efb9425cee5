/*
 * Runs one window from its loop to its disposal. Each pass polls input, passes it to the
 * dispatcher, steps the runtime and then draws the tree, the focus ring and the debug console, so
 * a frame shows the state its own input led to. The texture cache and text painter are shared by
 * the drawing helpers and live as long as the session. Recording, screenshots and the after-frame
 * callback hang on the same pass, counted by FrameNumber.
 */
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>The state of one open window: caches, fonts, input and the per-frame sequence.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly WindowOptions _options;
    private readonly IPointerInput _input;
    /// <summary>
    /// Null when the runtime's keyboard service is of another type; Frame then skips its BeginFrame
    /// call.
    /// </summary>
    private readonly RaylibKeyboard? _keyboard;
    private readonly InputDispatcher _dispatcher;
    private readonly FramePacer _pacer;
    private readonly TextureCache _textures = new(new RaylibTextureBackend());
    private readonly TextPainter _text;
    private readonly SceneRenderer _renderer;
    private readonly DebugConsoleOverlay _console;
    private readonly WindowFrame _frame;
    private bool _closeRequested;

    public WindowSession(AppRuntime runtime, WindowOptions options)
    {
        Runtime = runtime;
        _options = options;
        _input = options.Input ?? new RaylibInput();
        _keyboard = runtime.Services.Keyboard as RaylibKeyboard;
        _dispatcher = new InputDispatcher(runtime);
        _pacer = new FramePacer(options.DefaultFrameRateCap);
        _text = TextPainter.LoadSystemFonts();
        if (_text.Regular.IsBuiltIn)
        {
            runtime.Services.Log.Warning("No TTF font was found through fontconfig (fc-match sans); texts use Raylib's built-in font");
        }

        _renderer = new SceneRenderer(_textures, _text);
        _console = new DebugConsoleOverlay(_text);
        _frame = new WindowFrame(this);
    }

    public AppRuntime Runtime { get; }
    public WindowMetrics Metrics => _options.Metrics;
    public long FrameNumber { get; private set; }
    public int TextureCount => _textures.Count;
    public TextureCache Textures => _textures;

    /// <summary>
    /// Only sets a flag that Loop tests between frames, so a frame that asks to close is still
    /// finished and presented.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    private bool _recordNext;

    /// <summary>Keeps the draw calls of the next frame in <see cref="Recorded"/>.</summary>
    public void RecordNextFrame() => _recordNext = true;

    public IReadOnlyList<DrawCall>? Recorded { get; private set; }

    public void Loop()
    {
        while (!_closeRequested && !Raylib.WindowShouldClose())
        {
            Frame();
        }
    }

    private void Frame()
    {
        Metrics.Update(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Drawing and the mouse use screen coordinates, which differ from render pixels only on high-DPI screens.
        var viewport = new CanvasViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var input = _input.Poll();
        // Must come before the dispatcher and the step, so that both run with the keyboard already
        // on this frame's input.
        _keyboard?.BeginFrame(input);
        _dispatcher.Apply(input, viewport);

        _pacer.Apply(Runtime.Pacing);
        Runtime.Step(FramePacing.FrameTime(Raylib.GetFrameTime()));

        Raylib.BeginDrawing();
        if (_recordNext)
        {
            // A new list per recording, so a list handed out earlier through Recorded is not
            // changed by a later one.
            DrawRecorder.Calls = new List<DrawCall>();
        }

        Raylib.ClearBackground(Paint.ToColor(_options.LetterboxColour));
        var canvas = viewport.CanvasPixels;
        Raylib.DrawRectangleRec(new Rectangle(canvas.X, canvas.Y, canvas.Width, canvas.Height), Paint.ToColor(_options.CanvasColour));
        DrawRecorder.Add(new DrawCall(DrawCallKind.Rect, canvas.X, canvas.Y, canvas.Width, canvas.Height));
        if (Runtime.Tree is { } tree)
        {
            _renderer.Draw(tree.Root, viewport, Runtime.Time);
            FocusRing.Draw(_dispatcher.FocusRingAround, viewport);
        }
        _console.Draw(Runtime.DebugConsole, viewport);
        if (_recordNext)
        {
            // Taking the list away from the static recorder ends the recording after this one
            // frame.
            Recorded = DrawRecorder.Calls;
            DrawRecorder.Calls = null;
            _recordNext = false;
        }
        // Counted before AfterDrawing, so the first frame is number 1 there.
        FrameNumber++;
        // Has to run before EndDrawing, which swaps the buffers: the screenshot reads the picture
        // while it is still in the one being drawn.
        AfterDrawing();
        Raylib.EndDrawing();

        _textures.EndFrame();
        _text.EndFrame();
        // Once the start's own work is done and the first page waits for a visitor.
        if (FrameNumber == WarmupAfterFrames)
        {
            CodeWarmup.Start(typeof(AppRuntime).Assembly, typeof(WindowSession).Assembly);
        }
    }

    private const int WarmupAfterFrames = 30;

    private void AfterDrawing()
    {
        // Frame numbers start at 1, so a setting of 0 or less means the first frame. The equality
        // test makes it happen once.
        if (_options.ScreenshotPath is { } path && FrameNumber == Math.Max(1, _options.ScreenshotAfterFrames))
        {
            ScreenCapture.FromScreen().SavePng(path);
            Runtime.Services.Log.Info($"Screenshot of frame {FrameNumber} written to {path}");
            RequestClose();
        }
        _options.AfterFrame?.Invoke(_frame);
    }

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
    }
}
