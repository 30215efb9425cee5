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
    private Task _serverOutcomeLogged = Task.CompletedTask;

    private DesktopApp(DesktopSettings settings, LogAdapter log, WindowMetrics metrics)
    {
        Settings = settings;
        Log = log;
        Metrics = metrics;
    }

    public DesktopSettings Settings { get; }
    public LogAdapter Log { get; }

    /// <summary>The embedded server's start, null when a configured server is used. Nothing waits for it.</summary>
    public ServerStart? Server { get; private set; }

    /// <summary>Why the embedded server could not start, once that is known; the program then ends the run.</summary>
    public Exception? ServerFailure => Server?.Failure;

    public AppRuntime Runtime { get; private set; } = null!;
    /// <summary>The window's size as the device service reports it; given to the window, which may open before the composition ends.</summary>
    public WindowMetrics Metrics { get; }

    /// <summary>
    /// Builds the services and the runtime. The embedded server, when the settings ask for it, starts on a
    /// worker and is not waited for: requests for it stay pending until it listens. A failure on the way
    /// disposes what was started and is thrown.
    /// </summary>
    /// <param name="early">The first tree's build, when begun before the settings were read; begun here otherwise.</param>
    public static async Task<DesktopApp> StartAsync(DesktopSettings settings, IContentFiles content, bool withWindow,
        bool logToConsole = true, WindowMetrics? metrics = null, FirstFrameWork? early = null)
    {
        // The first screen tree is what the first frame waits for, and it needs neither the data folder nor
        // the log: its build starts before them.
        early ??= FirstFrameWork.Begin(content, window: false);
        var (codec, treesRead) = (early.Codec, early.Trees);
        Directory.CreateDirectory(settings.DataFolder);
        var app = new DesktopApp(settings, LogAdapter.Create(settings.LogFile, logToConsole), metrics ?? new WindowMetrics());
        try
        {
            await app.ComposeAsync(content, codec, treesRead, withWindow).ConfigureAwait(false);
            return app;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task ComposeAsync(IContentFiles content, SkiaPictureCodec codec, Task<PrefetchedTreeSource> treesRead, bool withWindow)
    {
        // Started first, on workers, as the longest pieces of the start after the first tree: the embedded
        // server and the preference file. None runs app code; the runtime starts the tree on the frame loop.
        var preferencesFile = Settings.PreferencesFile;
        var preferencesRead = Task.Run(() => new FilePreferenceStore(preferencesFile, Log));
        _ = Task.Run(Keepsake.App.Record.RecordJson.Warm);
        Log.Info($"Keepsake starting: data folder {Settings.DataFolder}, preferences {Settings.PreferencesFile}" +
            (Settings.SettingsFile is { } file ? $", settings file {file}" : ""));

        IWebClient web = Own(WebClientFor(Settings, codec));
        Func<string> serverBase;
        IReadOnlyList<string> demoCodes;
        if (Settings.UsesEmbeddedServer)
        {
            var database = Settings.ServerDatabase;
            var server = Server = ServerStart.Begin(() => EmbeddedServer.StartAsync(database));
            _serverOutcomeLogged = LogOutcome(server);
            var serverWeb = new ServerWebClient(web, server);
            web = serverWeb;
            serverBase = () => serverWeb.BaseAddress;
            demoCodes = server.DemoCodes;
        }
        else
        {
            var configured = Settings.Server;
            serverBase = () => configured;
            demoCodes = [];
            Log.Info($"Rewards server: {configured}");
        }

        IAudio audio = withWindow ? Own(new RaylibAudio(content, Log)) : new LoggedAudio(Log);
        IKeyboard keyboard = withWindow ? new RaylibKeyboard() : new NoKeyboard();
        var dataFolder = Own(new DiskDataFolder(Settings.DataFolder, Log));
        var cameras = new DesktopCameras(new CameraSettings(Settings.Camera, Settings.CameraPath, demoCodes), Log, codec);
        // A content or a preference file that cannot be read fails the start.
        await Task.WhenAll(preferencesRead, treesRead).ConfigureAwait(false);
        var services = new PlatformServices
        {
            Log = Log,
            Preferences = await preferencesRead.ConfigureAwait(false),
            DataFolder = dataFolder,
            Web = web,
            Pictures = codec,
            Cameras = cameras,
            QrDecoders = new WorkerQrDecoders(new ZxingQrDecoders()),
            Device = new DesktopDevice(Settings.Platform, Metrics),
            Keyboard = keyboard,
            Audio = audio,
            Browser = new SystemBrowser(Log),
            ScreenTrees = await treesRead.ConfigureAwait(false),
            ServerBaseAddressSource = serverBase,
            ShareCards = ShareCards(),
            DiagnosticsShown = Settings.Diagnostics,
            Clipboard = withWindow ? new RaylibClipboard() : new MemoryClipboard(),
            Clock = new CultureClock(TimeProvider.System, DisplayCulture.FromEnvironment(Environment.GetEnvironmentVariable)),
        };
        Runtime = new AppRuntime(services);
    }

    private async Task LogOutcome(ServerStart server)
    {
        await server.Ended.ConfigureAwait(false);
        if (server.Server is { } listening)
        {
            Log.Info($"Embedded rewards server listening on {listening.BaseUrl} with the demo event ({listening.DemoCodes.Count} check-in codes)");
        }
        else
        {
            Log.Warning($"The embedded rewards server did not start: {server.Failure!.Message}");
        }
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

    // The server goes last of the services: nothing of the app speaks to it any more. A start still
    // under way is let finish first, so that what it started is stopped too.
    private async Task StopServerAsync()
    {
        if (Server is not { } server)
        {
            return;
        }

        try
        {
            await server.StopAsync().ConfigureAwait(false);
            await _serverOutcomeLogged.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning($"Shutting down {nameof(EmbeddedServer)} failed: {ex.Message}");
        }
    }
}
