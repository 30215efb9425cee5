using System.Diagnostics;
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tour;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// Walks the real Start tree through its main pages in one window, against the embedded companion server
/// with the demo event, and keeps a capture of each page. The app is moved on between captures by its own
/// buttons and fields with the headless host's frames; the window then draws the page a few times before
/// it is captured. The PNGs go to a temporary folder, and also to KEEPSAKE_SCREENSHOTS when that is set.
/// </summary>
public sealed class PageTour : IAsyncLifetime
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    private const int FramesBeforeCapture = 3;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keepsake-pages-" + Guid.NewGuid().ToString("N"));
    private readonly SkiaPictureCodec _codec = new();
    private readonly Dictionary<string, PageShot> _shots = new();
    private EmbeddedServer? _server;
    private HttpWebClient? _http;
    private HeadlessHost? _host;
    private CountingWeb? _web;

    /// <summary>Where the PNGs of this run are written.</summary>
    public static string ShotFolder { get; } = Path.Combine(Path.GetTempPath(), "keepsake-page-shots");

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("the tour has not started");

    internal CountingWeb Web => _web ?? throw new InvalidOperationException("the tour has not started");

    internal PageShot Shot(string page) => _shots.TryGetValue(page, out var shot)
        ? shot
        : throw new InvalidOperationException($"no capture of the page '{page}'; captured: {string.Join(", ", _shots.Keys)}");

    public async Task InitializeAsync()
    {
        // Window tests share one process-wide display; the collection fixture sets it up before any class fixture.
        Directory.CreateDirectory(_folder);
        _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "rewards.db"));
        _http = new HttpWebClient(_codec);
        _web = new CountingWeb(_http);
        HeadlessHost? host = null;
        var cameras = new DesktopCameras(new CameraSettings(CameraSource.Demo, DemoCodes: _server.DemoCodes), new LogCapture(), _codec,
            _ => throw new InvalidOperationException("the demo camera opens no webcam"), () => host?.Runtime.Time ?? 0,
            drawCards: draw => Task.FromResult(draw()));
        host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoContent.Folder), _codec),
            Pictures = _codec,
            WebOverride = _web,
            CamerasOverride = cameras,
            ServerBaseAddress = _server.BaseUrl,
        };
        host.QrDecoders = new ZxingQrDecoders();
        _host = host.Start("Start");
        Run(TourScript.Steps);
    }

    private void Run(IReadOnlyList<PageStep> steps)
    {
        Directory.CreateDirectory(ShotFolder);
        var copyTo = Environment.GetEnvironmentVariable("KEEPSAKE_SCREENSHOTS");
        var next = 0;
        long captureAt = -1;
        WindowHost.Run(Host.Runtime, new WindowOptions
        {
            Width = WindowWidth,
            Height = WindowHeight,
            DefaultFrameRateCap = 0,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                if (captureAt >= 0 && frame.Number < captureAt)
                {
                    return;
                }

                if (captureAt >= 0)
                {
                    Keep(steps[next - 1], ScreenCapture.FromScreen(), copyTo);
                    captureAt = -1;
                }
                if (next == steps.Count)
                {
                    frame.Close();
                    return;
                }
                steps[next++].Reach(this);
                captureAt = frame.Number + FramesBeforeCapture;
            },
        });
        if (_shots.Count != steps.Count)
        {
            throw new InvalidOperationException($"the window closed after {_shots.Count} of {steps.Count} pages");
        }
    }

    private void Keep(PageStep step, ScreenCapture capture, string? copyTo)
    {
        var png = Path.Combine(ShotFolder, step.Page + ".png");
        capture.SavePng(png);
        if (!string.IsNullOrEmpty(copyTo))
        {
            Directory.CreateDirectory(copyTo);
            File.Copy(png, Path.Combine(copyTo, step.Page + ".png"), overwrite: true);
        }
        var viewport = new CanvasViewport(capture.Width, capture.Height);
        _shots[step.Page] = new PageShot(step.Page, capture, viewport, png, step.Probes(App).ToList());
    }

    public SceneObject Find(string path) => Host.Find(path);

    /// <summary>The running app as the tour's steps and probes reach it.</summary>
    public TourContext App => new(Host.Runtime, VisitorTour.EventName, Account);

    /// <summary>The tour's account; the program's tour makes a new one per run.</summary>
    public const string Account = "visitor.near";

    /// <summary>Plays a step of the program's tour on the headless host's frames: waits step frames, pauses advance time.</summary>
    public void Play(TourStep step)
    {
        var app = App;
        foreach (var action in step.Actions)
        {
            switch (action)
            {
                case TourAction.Act act:
                    act.Run(app);
                    break;
                case TourAction.Await wait:
                    StepUntil(() => wait.Holds(app), wait.What);
                    break;
                case TourAction.Pause { Seconds: 0 }:
                    Host.Step();
                    break;
                case TourAction.Pause pause:
                    Host.Advance(pause.Seconds);
                    break;
            }
        }
        if (step.Failure(app) is { } failure)
        {
            throw new InvalidOperationException($"{step.Page}: {failure}\n{Host.Log}");
        }
    }

    public void Click(string path) => Host.Tap(path);

    /// <summary>The world position of an object, moved by an offset, as a canvas point.</summary>
    public static Vector2 At(SceneObject o, float dx = 0, float dy = 0) => new(o.Position.X + dx, o.Position.Y + dy);

    /// <summary>Steps frames while real requests complete; the caps only guard against a hang.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 5000, double capSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && !condition() && clock.Elapsed.TotalSeconds < capSeconds; frame++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        if (!condition())
        {
            throw new TimeoutException($"gave up waiting for {what}\n{Host.Log}");
        }
    }

    public async Task DisposeAsync()
    {
        _http?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(_folder, recursive: true);
    }
}
