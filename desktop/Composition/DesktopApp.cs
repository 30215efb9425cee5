using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Audio;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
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

    private DesktopApp(DesktopSettings settings, LogAdapter log)
    {
        Settings = settings;
        Log = log;
    }

    public DesktopSettings Settings { get; }
    public LogAdapter Log { get; }
    public EmbeddedServer? Server { get; private set; }
    public AppRuntime Runtime { get; private set; } = null!;
    public WindowMetrics Metrics { get; } = new();

    /// <summary>
    /// Builds the services and the runtime and starts the embedded server when the settings ask for it.
    /// A failure on the way disposes what was started and is thrown.
    /// </summary>
    public static async Task<DesktopApp> StartAsync(DesktopSettings settings, IContentFiles content, bool withWindow, bool logToConsole = true)
    {
        Directory.CreateDirectory(settings.DataFolder);
        var app = new DesktopApp(settings, LogAdapter.Create(settings.LogFile, logToConsole));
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

    private async Task ComposeAsync(IContentFiles content, bool withWindow)
    {
        Log.Info($"Keepsake starting: data folder {Settings.DataFolder}, preferences {Settings.PreferencesFile}" +
            (Settings.SettingsFile is { } file ? $", settings file {file}" : ""));

        var serverBase = Settings.Server;
        IReadOnlyList<string> demoCodes = [];
        if (Settings.UsesEmbeddedServer)
        {
            Server = await EmbeddedServer.StartAsync(Settings.ServerDatabase).ConfigureAwait(false);
            _owned.Add(Server);
            serverBase = Server.BaseUrl;
            demoCodes = Server.DemoCodes;
            Log.Info($"Embedded rewards server listening on {serverBase} with the demo event ({demoCodes.Count} check-in codes)");
        }
        else
        {
            Log.Info($"Rewards server: {serverBase}");
        }

        var codec = new SkiaPictureCodec();
        var web = Own(new HttpWebClient(codec));
        IAudio audio = withWindow ? Own(new RaylibAudio(content, Log)) : new LoggedAudio(Log);
        IKeyboard keyboard = withWindow ? new RaylibKeyboard() : new NoKeyboard();
        var services = new PlatformServices
        {
            Log = Log,
            Preferences = new FilePreferenceStore(Settings.PreferencesFile, Log),
            DataFolder = Own(new DiskDataFolder(Settings.DataFolder, Log)),
            Web = web,
            Pictures = codec,
            Cameras = new DesktopCameras(new CameraSettings(Settings.Camera, Settings.CameraPath, demoCodes), Log, codec),
            QrDecoders = new ZxingQrDecoders(),
            Device = new DesktopDevice(Settings.Platform, Metrics),
            Keyboard = keyboard,
            Audio = audio,
            Browser = new SystemBrowser(Log),
            ScreenTrees = new ContentTreeSource(content, codec),
            ServerBaseAddress = serverBase,
        };
        Runtime = new AppRuntime(services);
    }

    /// <summary>Loads the "Start" tree; call on the thread that runs the frame loop, before the first frame.</summary>
    public void LoadFirstTree() => Runtime.LoadTreeNow(FirstTree);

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
        Log.Info("Keepsake stopped");
        Log.Dispose();
    }
}
