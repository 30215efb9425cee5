using System.Net;
using System.Net.Sockets;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>
/// One device running the real Start tree against the real companion server on loopback, through the
/// desktop's web client. Its preference store and data folder outlive each <see cref="Launch"/>, as a
/// phone's do across runs of the app.
/// </summary>
internal sealed class DeviceOnServer : IDisposable
{
    public const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    public const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    public const string Card = "Canvas/ResultPopup/Card";
    public const string Pin = "2468";

    private readonly SkiaPictureCodec _codec = new();
    private readonly HttpWebClient _http;
    private readonly DemoRewardsServer _server;
    private readonly string _closedServer = ClosedAddress();

    public DeviceOnServer(DemoRewardsServer server)
    {
        _server = server;
        _http = new HttpWebClient(_codec);
        Web = new CountingWebClient(_http);
    }

    public MemoryPreferenceStore Preferences { get; } = new();
    public MemoryDataFolder Files { get; } = new();
    public CountingWebClient Web { get; }
    public FakeShareCards ShareCards { get; } = new();
    public string Account { get; } = "device-" + Guid.NewGuid().ToString("N")[..8];
    public bool Offline { get; set; }

    /// <summary>What the camera reads; empty reads nothing.</summary>
    public string Scanned { get; set; } = "";

    public void Dispose() => _http.Dispose();

    public HeadlessHost Launch()
    {
        var host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoPaths.Content), _codec),
            Pictures = _codec,
            WebOverride = Web,
            Preferences = Preferences,
            Files = Files,
            ShareCards = ShareCards,
            ServerBaseAddressSource = () => Offline ? _closedServer : _server.BaseUrl,
        };
        host.QrDecoders = new FuncQrDecoders((_, _, _) => Scanned.Length == 0 ? null : Scanned);
        return host.Start("Start");
    }

    /// <summary>From the login page through the PIN to a home with every picture downloaded.</summary>
    public void SignIn(HeadlessHost host, string eventName)
    {
        VisitorSteps.LogIn(host, eventName, Account);
        VisitorSteps.EnterPin(host, Pin);
        StepUntil(host, () => host.Find(Board).ChildCount == 7 && Web.AllDone, "the sign-in and its pictures");
        host.Step(10);
    }

    /// <summary>Opens the scanner, lets the camera find <paramref name="code"/> and confirms it, then waits for the outcome.</summary>
    public void Scan(HeadlessHost host, string code)
    {
        Scanned = code;
        host.Click("Canvas/Home/ScanButton");
        StepUntil(host, () => host.Tree.Root.Find("confirmbox") is not null, "the confirm box");
        Scanned = "";
        host.Click("Canvas/confirmbox/Card/Confirm");
        WaitForOutcome(host);
    }

    /// <summary>Taps the pop-up's accept button and lets the pop-up sink out of the way.</summary>
    public static void Accept(HeadlessHost host)
    {
        host.Click(Card + "/Accept");
        host.Advance(0.5);
    }

    public void WaitForOutcome(HeadlessHost host)
    {
        StepUntil(host, () => host.Find(Card + "/Accept").ActiveSelf && Web.AllDone, "the check-in's outcome");
        // The pop-up rises into view before its accept button can be tapped.
        host.Advance(0.5);
    }

    public Task<string> CodeOf(int reward) => _server.DemoCodeAsync(reward);

    public async Task<int> GrantsAsync() => (await _server.Host.Store.ListGrantsAsync("demo", Account)).Count;

    public int CheckInRequests => Web.Requests.Count(r => r.Url.Contains("/checkin", StringComparison.Ordinal));

    public static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    public static CheckInQueue Queue(HeadlessHost host) => host.Tree.Root.Require<CheckInQueue>();

    /// <summary>Steps frames while real requests complete; the cap only guards against a hang.</summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"gave up waiting for {what}\n{host.Log}");
    }

    /// <summary>An address on loopback where nothing listens: a stopped server.</summary>
    public static string ClosedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
