/*
 * Wins one reward, taps its Share control and inspects what reaches the device's ShareCards, which
 * records each card with its file name instead of filling a real folder. WinOne brings the app to
 * the state where a reward page exists, Share taps the button there, and Notice reads the banner
 * that tells the visitor the outcome. Saving ends outside the frame loop, so the tests can make it
 * fail through FailWith or hold it open with Hold, and then step frames to let the result arrive.
 */
using Keepsake.App.Feedback;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>The "Share" control of a reward page, on the real Start tree against the real companion server.</summary>
public sealed class ShareCardTests : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string Pages = "Canvas/Home/Panels/Rewards/Pages/Content";
    private const string NameSwitch = "Canvas/Profile/Body/Content/Sharing/Switches/Switch0";
    private const string EventName = "Harbour Lights";

    private readonly DeviceOnServer _device;

    public ShareCardTests(DemoRewardsServer server) => _device = new DeviceOnServer(server);

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task The_card_shows_the_reward_and_the_event_and_nothing_private_unless_shared()
    {
        var host = await WinOne();
        var record = DeviceOnServer.Record(host);
        // Written straight into the live record, which the card is built from, so that each
        // private value is distinctive enough to be searched for in the card's texts.
        record.myName = "Ada Lovelace";
        record.myEmail = "ada@example.org";
        record.myDate = "10.12.1815";
        var won = record.nftList.Single();

        Share(host);
        var (card, name) = Assert.Single(_device.ShareCards.Written);
        Assert.Equal(won.title, card.Title);
        Assert.Equal(won.description, card.Description);
        Assert.Equal(EventName, card.EventName);
        Assert.Equal("Won " + host.Clock.Now, card.DateWon);
        Assert.Equal("", card.CollectedBy);
        Assert.Contains(won.title, name, StringComparison.Ordinal);
        Assert.Equal((450, 450), (card.Picture!.Width, card.Picture.Height));
        // Fragments such as "Ada" and "1815" stand beside the full values, so a first name or a
        // birth year alone would also be caught.
        var secrets = new[] { _device.Account, DeviceOnServer.Pin, record.playerPin, "Ada", "ada@example.org", "1815" };
        // Checks each text against each secret, with the file name added to the texts, because the
        // name is visible to whoever receives the picture.
        Assert.All(card.Texts.Append(name), text => Assert.All(secrets, secret => Assert.DoesNotContain(secret, text, StringComparison.Ordinal)));
        // The folder as the visitor knows it, never a path; a tap on the notice opens the folder.
        Assert.Equal(RewardShare.SavedNotice("Pictures \u203A Keepsake"), Notice(host));
        host.Click("Canvas/Notice/Banner");
        Assert.Equal(1, _device.ShareCards.FolderOpened);
        Assert.Equal("", Notice(host));

        // With the name's share switch on, the name (and only it) joins the card.
        OnProfile(host, () => host.Click(NameSwitch));
        Share(host);
        // Written still holds the card from the first tap, so the newest one is taken from the
        // end.
        var named = _device.ShareCards.Written[^1].Card;
        Assert.Equal("Collected by Ada Lovelace", named.CollectedBy);
        Assert.All(named.Texts, text => Assert.DoesNotContain(_device.Account, text, StringComparison.Ordinal));
        Assert.All(named.Texts, text => Assert.DoesNotContain("ada@example.org", text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_gives_a_notice_and_the_app_goes_on()
    {
        var host = await WinOne();
        // The exception's message carries a full path, while the notice expected below names the
        // folder only as the visitor knows it.
        _device.ShareCards.FailWith = new UnauthorizedAccessException("/home/visitor/Pictures/Keepsake cannot be written");

        Share(host);
        host.Step(3);

        Assert.Empty(_device.ShareCards.Written);
        Assert.Equal(RewardShare.NotSavedNotice("Pictures \u203A Keepsake"), Notice(host));
        // With the fault cleared, the same button must work again: one written card shows that the
        // failed save did not leave the control blocked as if still busy.
        _device.ShareCards.FailWith = null;
        Share(host);
        Assert.Single(_device.ShareCards.Written);
    }

    [Fact]
    public async Task The_card_is_saved_off_the_frame_loop_and_a_second_tap_meanwhile_saves_no_second_card()
    {
        var host = await WinOne();
        _device.ShareCards.Hold = true;
        // Winning the reward may already have left a notice, so "nothing reported yet" means
        // unchanged, not empty.
        var before = Notice(host);

        Share(host);
        Share(host);
        host.Step(5);

        Assert.Equal(before, Notice(host));
        // Finishing the save does not change the banner by itself; the result is picked up in the
        // frame stepped next.
        _device.ShareCards.FinishHeld();
        host.Step(1);
        Assert.Single(_device.ShareCards.Written);
        Assert.Equal(RewardShare.SavedNotice("Pictures \u203A Keepsake"), Notice(host));
    }

    /// <summary>Taps the share button of the first reward page, on the rewards tab of home.</summary>
    private static void Share(HeadlessHost host)
    {
        host.Click("Canvas/Home/TabBar/Tab1");
        host.Advance(1);
        host.ScrollIntoView(Pages + "/RewardPage/Share");
        host.Click(Pages + "/RewardPage/Share");
    }

    /// <summary>Opens the profile, does something there (with its control scrolled into view) and goes home again.</summary>
    private static void OnProfile(HeadlessHost host, Action act)
    {
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        host.ScrollIntoView(NameSwitch);
        act();
        host.Click("Canvas/Nav/Home");
        host.Advance(1);
    }

    /// <summary>
    /// Signs in, wins reward 6 and accepts it. The count of one page matters to Share, whose path
    /// names the first reward page: here that can only be the reward just won.
    /// </summary>
    private async Task<HeadlessHost> WinOne()
    {
        var host = _device.Launch();
        _device.SignIn(host, EventName);
        _device.Scan(host, await _device.CodeOf(6));
        DeviceOnServer.Accept(host);
        Assert.Equal(1, host.Find(Pages).ChildCount);
        return host;
    }

    private static string Notice(HeadlessHost host) => host.Find("Canvas/Notice").Require<StatusNotice>().Current;
}
