using Keepsake.App.Platform;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>A code typed on the scanner page, on the real Start tree against the real companion server.</summary>
public sealed class TypedCodeTests : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string Box = "Canvas/Scanner/CodeBox";
    private const string Field = Box + "/Card/Field";

    private readonly DeviceOnServer _device;

    public TypedCodeTests(DemoRewardsServer server) => _device = new DeviceOnServer(server);

    public void Dispose() => _device.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_typed_code_wins_its_reward_as_a_scanned_one_does(bool pressEnter)
    {
        var host = _device.Launch();
        _device.SignIn(host, "demo");
        // One reward scanned, one typed: both must leave the same marks.
        _device.Scan(host, await _device.CodeOf(1));
        DeviceOnServer.Accept(host);

        TypeCode(host, "  " + await _device.CodeOf(5) + "  ");
        if (pressEnter)
        {
            host.PressKeys(Key.Enter);
        }
        else
        {
            host.Click(Box + "/Card/CheckIn");
        }
        _device.WaitForOutcome(host);

        Assert.False(host.Find(Box).ActiveSelf);
        Assert.True(host.Find(DeviceOnServer.Card + "/NewReward").ActiveSelf);
        Assert.Equal(2, await _device.GrantsAsync());
        var record = DeviceOnServer.Record(host);
        Assert.Equal([1, 5], record.nftList.Select(r => r.index));
        foreach (var won in new[] { 1, 5 })
        {
            Assert.True(record.myNFT[won]);
            Assert.True(host.Find(DeviceOnServer.Strip).GetChild(won).ActiveSelf);
            Assert.False(host.Find(DeviceOnServer.Board).GetChild(won).GetChild(0).ActiveSelf);
        }
        Assert.Equal(2, record.myHistory.Count(h => h.Length > 0));
        Assert.Equal(2, host.Find("Canvas/Home/Panels/Rewards/Pages/Content").ChildCount);
        Assert.Empty(host.Log.Warnings);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_or_blank_code_sends_nothing_and_Escape_closes_the_box(string typed)
    {
        var host = _device.Launch();
        _device.SignIn(host, "demo");
        var before = _device.CheckInRequests;

        TypeCode(host, typed);
        host.Click(Box + "/Card/CheckIn");
        host.PressKeys(Key.Enter);
        host.Step(2);

        Assert.True(host.Find(Box).ActiveSelf);
        Assert.True(host.Find(Box + "/Card/Empty").ActiveSelf);
        host.PressKeys(Key.Escape);
        host.Step(2);
        Assert.False(host.Find(Box).ActiveSelf);
        Assert.True(host.Find("Canvas/Scanner").ActiveSelf);
        Assert.Equal(before, _device.CheckInRequests);
        Assert.All(DeviceOnServer.Record(host).myHistory, h => Assert.Equal("", h));
        Assert.DoesNotContain(host.Log.Infos, l => l.Contains("EventToServerFromQR", StringComparison.Ordinal));

        // Leaving the page with the box open takes the keyboard along, and the page opens again without it.
        host.Click("Canvas/Scanner/EnterCode");
        // The box covers the top bar, so no tap reaches Back while it is open: the page is left from
        // outside it here, as a tree load or a page change from code would leave it.
        host.Find("Canvas/Scanner/TopBar/Back").Require<Button>().RunClickActions();
        Assert.Null(host.Runtime.FocusedField);
        host.Click("Canvas/Home/ScanButton");
        host.Step();
        Assert.False(host.Find(Box).ActiveSelf);
    }

    [Fact]
    public async Task A_typed_code_without_a_connection_waits_trimmed_like_a_scanned_one()
    {
        var host = _device.Launch();
        _device.SignIn(host, "demo");
        var code = await _device.CodeOf(3);

        // Set after the sign-in, which needs the real server. The host asks for its address
        // through a callback, so the running app now reaches a closed port.
        _device.Offline = true;
        TypeCode(host, " " + code + " ");
        host.Click(Box + "/Card/CheckIn");
        _device.WaitForOutcome(host);

        Assert.True(host.Find(DeviceOnServer.Card + "/NoConnection").ActiveSelf);
        // The queue holds the code without the spaces typed around it, so a later retry sends the
        // clean text.
        Assert.Equal([code], DeviceOnServer.Queue(host).Codes.Select(c => c.code));
    }

    /// <summary>Opens the scanner and the box and types into its field; the camera reads nothing meanwhile.</summary>
    private static void TypeCode(HeadlessHost host, string typed)
    {
        host.Click("Canvas/Home/ScanButton");
        // Gives the scanner page some frames to open before its button is clicked.
        host.Step(10);
        host.Click("Canvas/Scanner/EnterCode");
        host.Step();
        var field = host.Find(Field).Require<InputField>();
        // The box must take the focus by itself and start blank, with nothing left from an earlier
        // opening.
        Assert.True(field.IsFocused);
        Assert.Equal("", field.text);
        field.Type(typed);
        host.Step();
    }
}
