using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>
/// Runs the app without a window: a fixed frame time, a clock the test controls, captured log lines,
/// an in-memory store and data folder, scripted web answers and fake devices. Anything can be
/// replaced through the init properties before <see cref="Start"/>.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A window exactly the canvas's size, so window pixels and canvas units differ only in the y direction.</summary>
    private static readonly CanvasViewport Viewport = new((int)CanvasViewport.CanvasWidth, (int)CanvasViewport.CanvasHeight);

    private AppRuntime? _runtime;
    private InputDispatcher? _input;

    public float FrameTime { get; set; } = 0.02f;
    public LogCapture Log { get; } = new();
    public MemoryPreferenceStore Preferences { get; init; } = new();
    public MemoryDataFolder Files { get; init; } = new();
    public ScriptedWebClient Web { get; init; } = new();
    public FakeCameras Cameras { get; } = new();
    public FakeDevice Device { get; } = new();
    public FakeKeyboard Keyboard { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeBrowser Browser { get; } = new();
    public FixedClock Clock { get; } = new();
    public SteppedWorkClock WorkClock { get; } = new();
    public IWebClient? WebOverride { get; init; }
    /// <summary>Real cameras in place of <see cref="Cameras"/>, for journeys that decode what a real feed shows.</summary>
    public ICameraDevices? CamerasOverride { get; init; }
    public IPictureCodec Pictures { get; init; } = new RawPictureCodec();
    public IQrDecoderFactory QrDecoders { get; set; } = new FuncQrDecoders((_, _, _) => null);
    public IConfirmBox? ConfirmBox { get; init; }
    public FakeShareCards ShareCards { get; init; } = new();
    public IScreenTreeSource Trees { get; set; } = new CodeTreeSource();
    public string ServerBaseAddress { get; set; } = "http://rewards.test";

    /// <summary>The diagnostics setting: the developer's tools are shown.</summary>
    public bool DiagnosticsShown { get; set; }

    /// <summary>When set, asked for the base address at each request instead of <see cref="ServerBaseAddress"/>: a server that moves or stops.</summary>
    public Func<string>? ServerBaseAddressSource { get; init; }

    public AppRuntime Runtime => _runtime ??= new AppRuntime(Services());

    public ScreenTree Tree => Runtime.Tree ?? throw new InvalidOperationException("no tree is loaded");

    /// <summary>Loads a tree made by code under the given name, at once.</summary>
    public HeadlessHost Start(SceneObject root, string name = "Start")
    {
        if (Trees is not CodeTreeSource code)
        {
            throw new InvalidOperationException("Start(root) needs a code tree source");
        }

        code.Add(name, () => root);
        Runtime.LoadTreeNow(name);
        return this;
    }

    public HeadlessHost Start(string name)
    {
        Runtime.LoadTreeNow(name);
        return this;
    }

    /// <summary>Steps whole frames at the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepOnce(FrameTime);
        }
    }

    /// <summary>Steps one frame of a given length.</summary>
    public void StepBy(float deltaTime) => StepOnce(deltaTime);

    /// <summary>Steps frames at the fixed frame time until at least this much frame time has passed.</summary>
    public void Advance(double seconds)
    {
        var end = Runtime.Time + seconds - 1e-9;
        var guard = 0;
        while (Runtime.Time < end)
        {
            StepOnce(FrameTime);
            if (++guard > 1_000_000)
            {
                throw new InvalidOperationException("Advance ran past a million frames");
            }
        }
    }

    public SceneObject Find(string path) =>
        Tree.Root.Find(path.StartsWith(Tree.Root.Name + "/", StringComparison.Ordinal) ? path[(Tree.Root.Name.Length + 1)..] : path)
        ?? throw new InvalidOperationException($"no object at '{path}'");

    /// <summary>
    /// Taps the object at a path as a finger would: a press in one frame and the release in the next, at
    /// the centre of the object as drawn, through the same hit test as the window. Fails when the object is
    /// not drawn, takes no presses, or something else drawn above it would take the tap.
    /// </summary>
    public void Tap(string path) => Tap(Find(path));

    /// <summary>Taps an object as <see cref="Tap(string)"/> does; for copies that share one name.</summary>
    public void Tap(SceneObject target)
    {
        var centre = DrawnPlace.TapPoint(Tree.Root, target);
        _input ??= new InputDispatcher(Runtime);
        var at = Viewport.ToScreen(centre);
        _input.Apply(new InputFrame { Pointer = at, Down = true, Pressed = true }, Viewport);
        StepOnce(FrameTime);
        _input.Apply(new InputFrame { Pointer = at, Released = true }, Viewport);
        StepOnce(FrameTime);
    }

    /// <summary>
    /// Keys going down in one frame as the window delivers them: to the keyboard navigation (Tab, Enter,
    /// Escape on the focused or marked control) and to the behaviours that read the keyboard themselves.
    /// </summary>
    public void PressKeys(params Key[] keys)
    {
        _input ??= new InputDispatcher(Runtime);
        Keyboard.Press(keys);
        _input.Apply(new InputFrame { KeysDown = new HashSet<Key>(keys) }, Viewport);
        StepOnce(FrameTime);
    }

    /// <summary>
    /// Swipes the scroll view that holds the object at a path, as a finger would, until the object's centre
    /// shows; fails when no swipe brings it into view.
    /// </summary>
    public void ScrollIntoView(string path) => ScrollIntoView(Find(path));

    /// <summary>Swipes as <see cref="ScrollIntoView(string)"/> does; for copies that share one name.</summary>
    public void ScrollIntoView(SceneObject target)
    {
        var path = target.Path;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var distance = DrawnPlace.DistanceOutOfView(Tree.Root, target)
                ?? throw new InvalidOperationException($"'{path}' is not drawn, so it cannot be scrolled into view");
            if (distance == 0)
            {
                return;
            }

            var view = ScrollViewAbove(target) ?? throw new InvalidOperationException($"'{path}' lies out of view and in no scroll view");
            var from = DrawnPlace.CentreOf(Tree.Root, view.Owner);
            // Half the view's height at most per swipe, and a little past the edge so the centre clearly shows.
            var step = Math.Clamp(distance + MathF.Sign(distance) * 60, -view.Owner.Size.Y / 2, view.Owner.Size.Y / 2);
            Swipe(from, new Vector2(0, step));
        }
        throw new InvalidOperationException($"'{path}' is still out of view after ten swipes");
    }

    private static ScrollView? ScrollViewAbove(SceneObject target)
    {
        for (var node = target.Parent; node is not null; node = node.Parent)
        {
            if (node.Get<ScrollView>() is { } view)
            {
                return view;
            }
        }
        return null;
    }

    /// <summary>A press, a drag by <paramref name="by"/> canvas units over four frames, and the release.</summary>
    private void Swipe(Vector2 from, Vector2 by)
    {
        _input ??= new InputDispatcher(Runtime);
        _input.Apply(new InputFrame { Pointer = Viewport.ToScreen(from), Down = true, Pressed = true }, Viewport);
        StepOnce(FrameTime);
        for (var i = 1; i <= 4; i++)
        {
            _input.Apply(new InputFrame { Pointer = Viewport.ToScreen(from + by * i / 4), Down = true }, Viewport);
            StepOnce(FrameTime);
        }
        _input.Apply(new InputFrame { Pointer = Viewport.ToScreen(from + by), Released = true }, Viewport);
        StepOnce(FrameTime);
    }

    private void StepOnce(float dt)
    {
        Keyboard.BeginFrame();
        Runtime.Step(dt);
    }

    private PlatformServices Services() => new()
    {
        Log = Log,
        Preferences = Preferences,
        DataFolder = Files,
        Web = WebOverride ?? Web,
        Pictures = Pictures,
        Cameras = CamerasOverride ?? Cameras,
        QrDecoders = new DelegatingQrDecoders(this),
        Device = Device,
        Keyboard = Keyboard,
        Audio = Audio,
        Browser = Browser,
        ScreenTrees = new DelegatingTrees(this),
        Clock = Clock,
        WorkClock = WorkClock,
        ServerBaseAddressSource = ServerBaseAddressSource ?? (() => ServerBaseAddress),
        ConfirmBox = ConfirmBox,
        ShareCards = ShareCards,
        DiagnosticsShown = DiagnosticsShown,
    };

    private sealed class DelegatingQrDecoders(HeadlessHost host) : IQrDecoderFactory
    {
        public IQrDecoder Create() => host.QrDecoders.Create();

        public QrDecodeRequest Start(byte[] rgba, int width, int height) => host.QrDecoders.Start(rgba, width, height);
    }

    private sealed class DelegatingTrees(HeadlessHost host) : IScreenTreeSource
    {
        public IReadOnlyList<string> Names => host.Trees.Names;
        public ScreenTree Build(string name) => host.Trees.Build(name);
    }
}
