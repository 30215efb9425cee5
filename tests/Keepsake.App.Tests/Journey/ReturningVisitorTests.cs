using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Keepsakes;
using Keepsake.App.Tests.Server;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Journey;

/// <summary>
/// A visitor who comes back, and one whose connection drops at a stand: the real Start tree against the
/// real companion server on loopback, through the desktop's web client. The device's folders outlive a
/// run of the app, as they do on a phone.
/// </summary>
public sealed class ReturningVisitorTests : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string DemoEvent = "demo";
    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    private const string Card = "Canvas/ResultPopup/Card";
    private const string Pending = "Canvas/Home/Panels/Collection/Pending";

    private readonly string _account = "returning-" + Guid.NewGuid().ToString("N")[..8];
    private readonly SkiaPictureCodec _codec = new();
    private readonly MemoryPreferenceStore _preferences = new();
    private readonly MemoryDataFolder _files = new();
    private readonly DemoRewardsServer _server;
    private readonly HttpWebClient _http;
    private readonly CountingWebClient _web;
    private readonly string _closedServer = DeviceOnServer.ClosedAddress();
    private bool _offline;
    private string _scanned = "";

    public ReturningVisitorTests(DemoRewardsServer server)
    {
        _server = server;
        _http = new HttpWebClient(_codec);
        _web = new CountingWebClient(_http);
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task A_restart_keeps_the_reward_the_badge_and_the_history_and_signs_in_again_from_the_cache()
    {
        var code = await CodeOf(2);
        var first = Launch();
        SignInAndRegister(first);
        CheckIn(first, code);
        Assert.True(first.Find(Card + "/NewReward").ActiveSelf);

        // The app ends; the next run starts over the same folders.
        var second = Launch();
        second.Advance(3);
        Assert.Equal(DemoEvent, second.Find("Canvas/Login/Card/Event").Require<InputField>().text);
        Assert.Equal(_account, second.Find("Canvas/Login/Card/Account").Require<InputField>().text);
        var requestsBefore = _web.Requests.Count;
        second.Click("Canvas/Login/Card/SignIn");
        second.Step();
        UnlockWithPin(second);
        second.Advance(0.5);

        Assert.DoesNotContain(_web.Requests.Skip(requestsBefore), r => r.Url.Contains("/status", StringComparison.Ordinal) || r.Url.Contains("/rewards?nearid='", StringComparison.Ordinal));
        var record = Record(second);
        Assert.True(record.myNFT[2]);
        Assert.Equal([2], record.nftList.Select(r => r.index));
        Assert.True(record.myAch[0]);
        Assert.NotEqual("", record.myHistory[0]);
        Assert.True(second.Find(Strip).GetChild(2).ActiveSelf);
        Assert.False(second.Find(Board).GetChild(2).GetChild(0).ActiveSelf);
        Assert.True(second.Find("Canvas/History/List/Row0").ActiveSelf);
        Assert.Empty(second.Log.Warnings);
    }

    [Fact]
    public async Task A_check_in_without_a_connection_waits_and_is_granted_once_when_the_server_is_back()
    {
        var code = await CodeOf(4);
        var host = Launch();
        SignInAndRegister(host);

        _offline = true;
        CheckIn(host, code);
        Assert.True(host.Find(Card + "/NoConnection").ActiveSelf);
        Assert.False(host.Find(Card + "/WrongCode").ActiveSelf);
        Assert.False(Record(host).myNFT[4]);
        Assert.True(host.Find(Pending).ActiveInHierarchy);
        Assert.Equal("1 check-in waiting to be sent", host.Find(Pending + "/Label").Require<Text>().text);
        Accept(host);
        // The same code again is not kept twice.
        CheckIn(host, code);
        Assert.Single(Queue(host).Codes);
        Assert.True(_files.Exists(_files.PathOf(PendingCheckInFile.FileName)));
        Accept(host);

        _offline = false;
        host.Advance(31);
        StepUntil(host, () => Queue(host).Codes.Count == 0 && _web.AllDone, "the waiting check-in to be answered");
        host.Step(3);

        Assert.Single(await _server.Host.Store.ListGrantsAsync(DemoEvent, _account));
        Assert.True(Record(host).myNFT[4]);
        Assert.Equal([4], Record(host).nftList.Select(r => r.index));
        Assert.True(host.Find(Strip).GetChild(4).ActiveSelf);
        Assert.True(host.Find("Canvas/Home/Panels/Collection/Stickers/Row").GetChild(4).ActiveSelf);
        Assert.False(host.Find(Board).GetChild(4).GetChild(0).ActiveSelf);
        Assert.False(host.Find(Pending).ActiveSelf);
        Assert.False(_files.Exists(_files.PathOf(PendingCheckInFile.FileName)));
        // The notice may already have timed out on a loaded machine (frames run while the answer travels); its log line stays.
        Assert.Contains(host.Log.Infos, l => l.StartsWith("Notice: ", StringComparison.Ordinal) && l.Contains("is yours", StringComparison.Ordinal));

        // Scanned once more while offline, its late answer says it is already won and changes nothing.
        _offline = true;
        CheckIn(host, code);
        Accept(host);
        _offline = false;
        host.Click("Canvas/Home/Header/Sync");
        StepUntil(host, () => Queue(host).Codes.Count == 0 && _web.AllDone, "the second waiting check-in");
        host.Step(3);
        Assert.Contains(host.Log.Infos, l => l.Contains("you have already won", StringComparison.Ordinal));
        Assert.Single(await _server.Host.Store.ListGrantsAsync(DemoEvent, _account));
        Assert.Equal([4], Record(host).nftList.Select(r => r.index));
    }

    private HeadlessHost Launch()
    {
        var host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoPaths.Content), _codec),
            Pictures = _codec,
            WebOverride = _web,
            Preferences = _preferences,
            Files = _files,
            ServerBaseAddressSource = () => _offline ? _closedServer : _server.BaseUrl,
        };
        host.QrDecoders = new FuncQrDecoders((_, _, _) => _scanned);
        return host.Start("Start");
    }

    private void SignInAndRegister(HeadlessHost host)
    {
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = DemoEvent;
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = _account;
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("2468");
        host.Step();
        host.Click("Canvas/Pin/RegisterWindow/Register");
        StepUntil(host, () => host.Find(Board).ChildCount == 7 && _web.AllDone, "the sign-in and its pictures");
        host.Step(10);
    }

    private static void UnlockWithPin(HeadlessHost host)
    {
        // The PIN page may open on the registration window; the sign-in window is a tap away.
        if (host.Find("Canvas/Pin/RegisterWindow").ActiveInHierarchy)
            host.Click("Canvas/Pin/RegisterWindow/ToSignIn");
        Assert.True(host.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy);
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("2468");
        host.Step();
        host.Click("Canvas/Pin/LoginWindow/SignIn");
        Assert.True(host.Find("Canvas/Home").ActiveInHierarchy);
    }

    /// <summary>Scans a code and confirms it in the box, then waits for the answer or the lack of one.</summary>
    private void CheckIn(HeadlessHost host, string code)
    {
        _scanned = code;
        host.Click("Canvas/Home/ScanButton");
        StepUntil(host, () => host.Tree.Root.Find("confirmbox") is not null, "the confirm box");
        host.Click("Canvas/confirmbox/Card/Confirm");
        StepUntil(host, () => host.Find(Card + "/Accept").ActiveSelf && _web.AllDone, "the check-in's outcome");
        // The pop-up rises into view before its accept button can be tapped.
        host.Advance(0.5);
    }

    /// <summary>Taps the pop-up's accept button and lets the pop-up sink out of the way.</summary>
    private static void Accept(HeadlessHost host)
    {
        host.Click(Card + "/Accept");
        host.Advance(0.5);
    }

    private async Task<string> CodeOf(int reward) =>
        (await _server.Host.Store.ListCodesAsync(DemoEvent)).First(c => c.RewardIndex == reward).Code;

    private static CheckInQueue Queue(HeadlessHost host) => host.Tree.Root.Require<CheckInQueue>();

    private static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what) => DeviceOnServer.StepUntil(host, condition, what);
}
