using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Keepsakes;
using Keepsake.App.Tests.Server;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// One phone for a journey: the real Start tree in the headless host, the desktop's web client behind a
/// <see cref="FaultyServer"/>, the real companion server on loopback. The preference store and data folder
/// outlive each start of the app. Everything the visitor does goes through the input dispatcher: taps at
/// the drawn centre of a control, typed characters, keys.
/// </summary>
public sealed class JourneyDevice : IDisposable
{
    private static readonly CanvasViewport Viewport = new((int)CanvasViewport.CanvasWidth, (int)CanvasViewport.CanvasHeight);

    private readonly SkiaPictureCodec _codec = new();
    private readonly AwaitedDecodes _decodes;
    private readonly HttpWebClient _http;
    private readonly string _closed = DeviceOnServer.ClosedAddress();
    private HeadlessHost? _host;
    private InputDispatcher? _input;

    public JourneyDevice(DemoRewardsServer server)
    {
        Server = server;
        _http = new HttpWebClient(_codec);
        _decodes = new AwaitedDecodes(_codec);
        Web = new FaultyServer(_http);
    }

    public DemoRewardsServer Server { get; }
    public FaultyServer Web { get; }
    public MemoryPreferenceStore Preferences { get; } = new();
    public MemoryDataFolder Files { get; } = new();

    /// <summary>What the camera reads; empty reads nothing.</summary>
    public string Scanned { get; set; } = "";

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("the app has not started");

    public void Dispose()
    {
        Web.Abandon();
        _http.Dispose();
    }

    /// <summary>Starts the app over the device's folders (quitting a running one) and lets the splash pass.</summary>
    public void Launch()
    {
        Web.Abandon();
        _host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoPaths.Content), _codec),
            Pictures = _decodes,
            WebOverride = Web,
            Preferences = Preferences,
            Files = Files,
            ServerBaseAddressSource = () => Web.Mode == ServerMode.Down ? _closed : Server.BaseUrl,
            QrDecoders = new FuncQrDecoders((_, _, _) => Scanned.Length == 0 ? null : Scanned),
        };
        _host.Start("Start");
        _input = new InputDispatcher(_host.Runtime);
        Host.Advance(3);
        Settle();
    }

    public SceneObject? Find(string path) => Host.Tree.Root.Find(path.StartsWith("Canvas/", StringComparison.Ordinal) ? path["Canvas/".Length..] : path);

    /// <summary>Shown on screen: the object and all its parents are active.</summary>
    public bool Shows(string path) => Find(path)?.ActiveInHierarchy ?? false;

    public string TextOf(string path) => Find(path)?.Get<Text>()?.text ?? "";

    public string FieldText(string path) => Find(path)?.Get<InputField>()?.text ?? "";

    /// <summary>Whether a tap at the control's drawn centre would reach it.</summary>
    public bool CanTap(string path) => Find(path) is { } target && CanTap(target);

    public bool CanTap(SceneObject target)
    {
        if (!target.ActiveInHierarchy || target.Get<Button>() is { interactable: false })
        {
            return false;
        }

        try
        {
            DrawnPlace.TapPoint(Host.Tree.Root, target);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A press in one frame and the release in the next, at the centre of the control as drawn.</summary>
    public void Tap(string path)
    {
        var target = Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        var at = Viewport.ToScreen(DrawnPlace.TapPoint(Host.Tree.Root, target));
        Frame(new InputFrame { Pointer = at, Down = true, Pressed = true });
        Frame(new InputFrame { Pointer = at, Released = true });
    }

    public void ScrollIntoView(string path) => Host.ScrollIntoView(path);

    /// <summary>Taps a field and replaces what it holds by <paramref name="text"/>, as a keyboard would.</summary>
    public void TypeInto(string path, string text)
    {
        Tap(path);
        Frame(new InputFrame { BackspaceRepeats = FieldText(path).Length + 1 });
        Type(text);
    }

    public void Type(string text) => Frame(new InputFrame { Typed = text });

    public void Key(Key key) => Frame(new InputFrame { KeysDown = new HashSet<Key> { key } });

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>
    /// Steps frames until the app is quiet: every request that reached the server has its answer (awaited,
    /// not timed), the app has read it, and a few frames pass with nothing new sent. Held answers stay held.
    /// </summary>
    public void Settle(int quietFrames = 10)
    {
        var quiet = 0;
        for (var frame = 0; frame < 3000 && quiet < quietFrames; frame++)
        {
            Web.AwaitTravelling();
            _decodes.AwaitRunning();
            var sent = Web.Exchanges.Count;
            Host.Step();
            quiet = Web.Exchanges.Count == sent && !Web.Travelling.Any() ? quiet + 1 : 0;
        }
    }

    /// <summary>Frame time passes with the server's answers awaited between frames.</summary>
    public void Wait(double seconds)
    {
        for (var s = 0; s < seconds; s++)
        {
            Web.AwaitTravelling();
            _decodes.AwaitRunning();
            Host.Advance(1);
        }
        Settle();
    }

    public IReadOnlyList<PendingCheckIn> Queue => Host.Tree.Root.Get<CheckInQueue>()?.Codes ?? (IReadOnlyList<PendingCheckIn>)Array.Empty<PendingCheckIn>();

    public IEnumerable<string> Warnings => Host.Log.Warnings;

    private void Frame(InputFrame frame)
    {
        (_input ?? throw new InvalidOperationException("the app has not started")).Apply(frame, Viewport);
        Host.Step();
    }
}
