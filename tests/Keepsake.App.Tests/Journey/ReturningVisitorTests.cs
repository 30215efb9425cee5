/*
 * Runs two full visits through the headless app and checks screen, stored record, device files and
 * server grants against each other. The first test launches twice over one device and shows that
 * the second sign-in restores the won reward without asking for the event again. The second scans
 * a code offline, restores the connection and expects exactly one grant, then repeats the scan to
 * show that a late duplicate changes nothing. Both register first, since a check-in needs a
 * signed-in visitor. Small private methods forward to DeviceOnServer, which owns the device they
 * share.
 */
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Keepsakes;
using Keepsake.App.Tests.Server;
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
    private const string Board = DeviceOnServer.Board;
    private const string Strip = DeviceOnServer.Strip;
    private const string Card = DeviceOnServer.Card;
    private const string Pending = "Canvas/Home/Panels/Collection/Pending";
    private const string RewardPages = "Canvas/Home/Panels/Rewards/Pages/Content";

    private readonly DemoRewardsServer _server;
    private readonly DeviceOnServer _device;

    public ReturningVisitorTests(DemoRewardsServer server)
    {
        _server = server;
        // xUnit builds the class anew for each test, so each gets its own device, while the class
        // fixture keeps one server for both.
        _device = new DeviceOnServer(server);
    }

    public void Dispose() => _device.Dispose();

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
        Assert.Equal(_device.Account, second.Find("Canvas/Login/Card/Account").Require<InputField>().text);
        // Counted after the launch and before the press, so the check below sees only the requests
        // that the second sign-in caused.
        var requestsBefore = _device.Web.Requests.Count;
        VisitorSteps.PressSignIn(second);
        // The login window, not the register window, must open, because the first run already
        // stored a PIN.
        Assert.True(second.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy);
        VisitorSteps.EnterPin(second, DeviceOnServer.Pin);
        Assert.True(second.Find("Canvas/Home").ActiveInHierarchy);
        second.Advance(0.5);

        // Neither the event's status nor its reward list may be requested again, which shows that
        // the catalogue came from the cache. Other requests are not ruled out.
        Assert.DoesNotContain(_device.Web.Requests.Skip(requestsBefore), r => r.Url.Contains("/status", StringComparison.Ordinal) || r.Url.Contains("/rewards?nearid='", StringComparison.Ordinal));
        var record = Record(second);
        Assert.True(record.myNFT[2]);
        Assert.Equal([2], record.nftList.Select(r => r.index));
        Assert.True(record.myAch[0]);
        Assert.NotEqual("", record.myHistory[0]);
        Assert.True(second.Find(Strip).GetChild(2).ActiveSelf);
        // On the board, the first child of a won reward's cell is switched off, while the strip
        // item of the same index is switched on.
        Assert.False(second.Find(Board).GetChild(2).GetChild(0).ActiveSelf);
        Assert.True(second.Find("Canvas/History/List/Row0").ActiveSelf);

        // The won reward's page, and its Share, come back with the collection.
        second.Click("Canvas/Home/TabBar/Tab1");
        second.Advance(1);
        Assert.Single(second.Find(RewardPages).Children);
        second.ScrollIntoView(RewardPages + "/RewardPage/Share");
        second.Click(RewardPages + "/RewardPage/Share");
        // The title on the written card must match the restored record, so Share works from stored
        // data and not just from the page.
        Assert.Equal(record.nftList[0].title, Assert.Single(_device.ShareCards.Written).Card.Title);
        Assert.Empty(second.Log.Warnings);
    }

    [Fact]
    public async Task A_check_in_without_a_connection_waits_and_is_granted_once_when_the_server_is_back()
    {
        var code = await CodeOf(4);
        var host = Launch();
        SignInAndRegister(host);

        _device.Offline = true;
        CheckIn(host, code);
        // Without a connection nobody has judged the code, so the card must say so rather than
        // call it wrong, and the reward stays unset until the server answers.
        Assert.True(host.Find(Card + "/NoConnection").ActiveSelf);
        Assert.False(host.Find(Card + "/WrongCode").ActiveSelf);
        Assert.False(Record(host).myNFT[4]);
        Assert.True(host.Find(Pending).ActiveInHierarchy);
        Assert.Equal("1 check-in waiting to be sent", host.Find(Pending + "/Label").Require<Text>().text);
        Accept(host);
        // The same code again is not kept twice.
        CheckIn(host, code);
        Assert.Single(Queue(host).Codes);
        // The queue is also kept in a file, which must exist while a code waits and be gone once
        // the queue is empty.
        Assert.True(_device.Files.Exists(_device.Files.PathOf(PendingCheckInFile.FileName)));
        Accept(host);

        _device.Offline = false;
        // Nothing is tapped here: the passing of 31 seconds alone must make the app send the
        // waiting code.
        host.Advance(31);
        // The server answers in real time, which advancing the app's clock does not cover, so
        // frames run until the queue is empty and no request is open. A few more let the screen
        // catch up.
        StepUntil(host, () => Queue(host).Codes.Count == 0 && _device.Web.AllDone, "the waiting check-in to be answered");
        host.Step(3);

        // The code was scanned twice while offline, yet the server must hold one grant for this
        // account.
        Assert.Single(await _server.Host.Store.ListGrantsAsync(DemoEvent, _device.Account));
        Assert.True(Record(host).myNFT[4]);
        Assert.Equal([4], Record(host).nftList.Select(r => r.index));
        Assert.True(host.Find(Strip).GetChild(4).ActiveSelf);
        Assert.True(host.Find("Canvas/Home/Panels/Collection/Stickers/Row").GetChild(4).ActiveSelf);
        Assert.False(host.Find(Board).GetChild(4).GetChild(0).ActiveSelf);
        Assert.False(host.Find(Pending).ActiveSelf);
        Assert.False(_device.Files.Exists(_device.Files.PathOf(PendingCheckInFile.FileName)));
        // The notice may already have timed out on a loaded machine (frames run while the answer travels); its log line stays.
        Assert.Contains(host.Log.Infos, l => l.StartsWith("Notice: ", StringComparison.Ordinal) && l.Contains("is yours", StringComparison.Ordinal));

        // Scanned once more while offline, its late answer says it is already won and changes nothing.
        _device.Offline = true;
        CheckIn(host, code);
        Accept(host);
        _device.Offline = false;
        // This time the visitor's Sync sends the queue, so both ways of delivery are covered.
        host.Click("Canvas/Home/Header/Sync");
        StepUntil(host, () => Queue(host).Codes.Count == 0 && _device.Web.AllDone, "the second waiting check-in");
        host.Step(3);
        Assert.Contains(host.Log.Infos, l => l.Contains("you have already won", StringComparison.Ordinal));
        // The repeated code reached the server, but neither the grants there nor the list on the
        // device may grow.
        Assert.Single(await _server.Host.Store.ListGrantsAsync(DemoEvent, _device.Account));
        Assert.Equal([4], Record(host).nftList.Select(r => r.index));
    }

    private HeadlessHost Launch() => _device.Launch();

    private void SignInAndRegister(HeadlessHost host) => _device.SignIn(host, DemoEvent);

    private void CheckIn(HeadlessHost host, string code) => _device.Scan(host, code);

    private static void Accept(HeadlessHost host) => DeviceOnServer.Accept(host);

    private Task<string> CodeOf(int reward) => _device.CodeOf(reward);

    private static CheckInQueue Queue(HeadlessHost host) => DeviceOnServer.Queue(host);

    private static GameParams Record(HeadlessHost host) => DeviceOnServer.Record(host);

    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what) => DeviceOnServer.StepUntil(host, condition, what);
}
