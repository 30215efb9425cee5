namespace Keepsake.App.Platform;

/// <summary>Every platform kind the app speaks to; the desktop wires real ones, tests wire headless ones.</summary>
public sealed class PlatformServices
{
    public required ILog Log { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IDataFolder DataFolder { get; init; }
    public required IWebClient Web { get; init; }
    public required IPictureCodec Pictures { get; init; }
    public required ICameraDevices Cameras { get; init; }
    public required IQrDecoderFactory QrDecoders { get; init; }
    public required IDevice Device { get; init; }
    public required IKeyboard Keyboard { get; init; }
    public required IAudio Audio { get; init; }
    public required ISystemBrowser Browser { get; init; }
    public required IScreenTreeSource ScreenTrees { get; init; }
    /// <summary>
    /// The rewards server's base address. Address fields whose value starts with
    /// <see cref="ServerAddress.Placeholder"/> are completed with it when a request is sent.
    /// </summary>
    public string ServerBaseAddress
    {
        get => _serverBaseAddress();
        init => _serverBaseAddress = () => value;
    }

    /// <summary>
    /// Gives <see cref="ServerBaseAddress"/> when it is only known later (a server still starting beside
    /// the app's start): asked each time an address is completed, so it may wait until it is known.
    /// </summary>
    public Func<string> ServerBaseAddressSource
    {
        get => _serverBaseAddress;
        init => _serverBaseAddress = value;
    }

    private readonly Func<string> _serverBaseAddress = () => "http://127.0.0.1:5000";

    public ILocalClock Clock { get; init; } = new CultureClock();
    public ICrypto Crypto { get; init; } = new SystemCrypto();
    public IWorkClock WorkClock { get; init; } = new StopwatchWorkClock();

    /// <summary>Where a reward's share card is painted and kept.</summary>
    public IShareCards ShareCards { get; init; } = new NoShareCards();

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>The developer's tools are shown to whoever holds the device (a setting; off for visitors).</summary>
    public bool DiagnosticsShown { get; init; }

    /// <summary>The confirm box; when not given, boxes are built from the running tree's "confirmbox" template.</summary>
    public IConfirmBox? ConfirmBox { get; init; }

    public IDebugConsole? DebugConsole { get; init; }
}
