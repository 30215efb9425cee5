using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Audio;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Sharing;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// The composed program: the real platform services built from the settings, the embedded server when
/// asked for, and the runtime that runs the "Start" tree. Disposing shuts everything down in the
/// reverse order, the log last so that every shutdown line is kept.
/// </summary>
public sealed class DesktopApp : IAsyncDisposable
{
    public const string FirstTree = "Start";

    private readonly List<object> _owned = new();
    private readonly object _serverGate = new();
    private Task<EmbeddedServer>? _serverStart;
    private EmbeddedServer? _server;
    private bool _serverFailureSeen;
    private PrefetchedTreeSource? _trees;

    private DesktopApp(DesktopSettings settings, LogAdapter log, WindowMetrics metrics)
    {
        Settings = settings;
        Log = log;
        Metrics = metrics;
    }

    public DesktopSettings Settings { get; }
    public LogAdapter Log { get; }

    /// <summary>The embedded server, null when a configured one is used; waits for it to listen (see <see cref="WaitForServer"/>).</summary>
    public EmbeddedServer? Server => WaitForServer();

    /// <summary>Whether nothing is starting any more: the embedded server listens or has failed (or there is none).</summary>
    public bool ServerStartEnded => _serverStart is null || _serverStart.IsCompleted;

    public AppRuntime Runtime { get; private set; } = null!;
    /// <summary>The window's size as the device service reports it; given to the window, which may open before the composition ends.</summary>
    public WindowMetrics Metrics { get; }

    /// <summary>
    /// Builds the services and the runtime; the embedded server, when the settings ask for it, starts
    /// beside the window's opening and is waited for where its address or its codes are first needed.
    /// A failure on the way disposes what was started and is thrown.
    /// </summary>
    public static async Task<DesktopApp> StartAsync(DesktopSettings settings, IContentFiles content, bool withWindow,
        bool logToConsole = true, WindowMetrics? metrics = null)
    {
        Directory.CreateDirectory(settings.DataFolder);
        var app = new DesktopApp(settings, LogAdapter.Create(settings.LogFile, logToConsole), metrics ?? new WindowMetrics());
        try
        {
            await app.ComposeAsync(content, withWindow).ConfigureAwait(false);
            return app;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Waits until the embedded server listens and returns it (null without one). A server that could
    /// not start throws <see cref="AppStartException"/> saying why, every time it is asked for.
    /// </summary>
    public EmbeddedServer? WaitForServer()
    {
        if (_serverStart is null)
            return null;
        lock (_serverGate)
        {
            if (_server is null)
            {
                try
                {
                    _server = _serverStart.GetAwaiter().GetResult();
                }
                catch (Exception ex)
                {
                    _serverFailureSeen = true;
                    throw new AppStartException(ex.Message, ex);
                }
                Log.Info($"Embedded rewards server listening on {_server.BaseUrl} with the demo event ({_server.DemoCodes.Count} check-in codes)");
            }
            return _server;
        }
    }

    private async Task ComposeAsync(IContentFiles content, bool withWindow)
    {
        // Started first, on workers, as the longest pieces of the start: the content's first tree, the
        // embedded server and the preference file. None runs app code; the runtime starts the tree on
        // the frame loop.
        var codec = new SkiaPictureCodec();
        var trees = PrefetchedTreeSource.StartAsync(() => new ContentTreeSource(content, codec), FirstTree);
        var preferencesFile = Settings.PreferencesFile;
        var preferencesRead = Task.Run(() => new FilePreferenceStore(preferencesFile, Log));
        _ = Task.Run(Keepsake.App.Record.RecordJson.Warm);
        Log.Info($"Keepsake starting: data folder {Settings.DataFolder}, preferences {Settings.PreferencesFile}" +
            (Settings.SettingsFile is { } file ? $", settings file {file}" : ""));

        Func<string> serverBase;
        IReadOnlyList<string> demoCodes;
        if (Settings.UsesEmbeddedServer)
        {
            var database = Settings.ServerDatabase;
            _serverStart = Task.Run(() => EmbeddedServer.StartAsync(database));
            serverBase = () => WaitForServer()!.BaseUrl;
            demoCodes = new AwaitedList<string>(() => WaitForServer()!.DemoCodes);
        }
        else
        {
            var configured = Settings.Server;
            serverBase = () => configured;
            demoCodes = [];
            Log.Info($"Rewards server: {configured}");
        }

        var web = Own(WebClientFor(Settings, codec));
        IAudio audio = withWindow ? Own(new RaylibAudio(content, Log)) : new LoggedAudio(Log);
        IKeyboard keyboard = withWindow ? new RaylibKeyboard() : new NoKeyboard();
        var dataFolder = Own(new DiskDataFolder(Settings.DataFolder, Log));
        var cameras = new DesktopCameras(new CameraSettings(Settings.Camera, Settings.CameraPath, demoCodes), Log, codec);
        // A content or a preference file that cannot be read fails the start, as it always has.
        try
        {
            await Task.WhenAll(preferencesRead, trees).ConfigureAwait(false);
        }
        finally
        {
            // Kept even when the start fails, so that disposing waits for its build on the worker.
            if (trees.IsCompletedSuccessfully)
                _trees = trees.Result;
        }
        var preferences = preferencesRead.Result;
        var services = new PlatformServices
        {
            Log = Log,
            Preferences = preferences,
            DataFolder = dataFolder,
            Web = web,
            Pictures = codec,
            Cameras = cameras,
            QrDecoders = new ZxingQrDecoders(),
            Device = new DesktopDevice(Settings.Platform, Metrics),
            Keyboard = keyboard,
            Audio = audio,
            Browser = new SystemBrowser(Log),
            ScreenTrees = _trees!,
            ServerBaseAddressSource = serverBase,
            ShareCards = ShareCards(),
        };
        Runtime = new AppRuntime(services);
    }

    /// <summary>Share cards in the visitor's pictures folder; the fonts are looked up at the first card.</summary>
    private static PicturesFolderShareCards ShareCards()
    {
        var painter = new Lazy<ShareCardPainter>(ShareCardPainter.FromSystemFonts);
        var folder = PicturesFolderShareCards.DefaultFolder(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return new PicturesFolderShareCards(folder, card => painter.Value.PaintPng(card));
    }

    /// <summary>Loads the "Start" tree; call on the thread that runs the frame loop, before the first frame.</summary>
    public void LoadFirstTree() => Runtime.LoadTreeNow(FirstTree);

    /// <summary>
    /// The app's web client with the limits of the settings. Reward pictures are the only pictures
    /// fetched: each is decoded as the square it is shown as.
    /// </summary>
    public static HttpWebClient WebClientFor(DesktopSettings settings, SkiaPictureCodec codec) =>
        new(bytes => codec.DecodeCorner(bytes, SkiaPictureCodec.RewardSide), WebClientOptions.From(settings));

    private T Own<T>(T disposable) where T : class
    {
        _owned.Add(disposable);
        return disposable;
    }

    public async ValueTask DisposeAsync()
    {
        _trees?.Settle();
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            try
            {
                switch (_owned[i])
                {
                    case IAsyncDisposable a:
                        await a.DisposeAsync().ConfigureAwait(false);
                        break;
                    case IDisposable d:
                        d.Dispose();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Warning($"Shutting down {_owned[i].GetType().Name} failed: {ex.Message}");
            }
        }
        _owned.Clear();
        await StopServerAsync().ConfigureAwait(false);
        Log.Info("Keepsake stopped");
        Log.Dispose();
    }

    // The server goes last of the services, as it always has: nothing of the app speaks to it any more.
    private async Task StopServerAsync()
    {
        if (_serverStart is not { } start)
            return;
        _serverStart = null;
        EmbeddedServer server;
        try
        {
            server = await start.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!_serverFailureSeen)
                Log.Warning($"The embedded rewards server did not start: {ex.Message}");
            return;
        }
        try
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning($"Shutting down {nameof(EmbeddedServer)} failed: {ex.Message}");
        }
    }
}
