/*
 * Plays whole visits on one simulated device: win a reward, launch again, sign in to another
 * event, and look at the past events page. Each Launch gives a new host over the same device files
 * and preferences, so it stands for a restart, and signing in to a different event is what moves
 * the old event's rewards to the archive. Open drives the page by clicks and turns its rows into
 * ShownEvent and Shown values for the tests to compare. The other tests cover log-out, a damaged
 * archive and a disk that refuses the write.
 */
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>Rewards of an event the visitor left, on the real Start tree against the real companion server, across restarts.</summary>
public sealed class PastEventsTests : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string Page = "Canvas/PastEvents";
    private const string Content = Page + "/Body/Content";

    /// <summary>
    /// xUnit builds the class anew for each test, so files and preferences start fresh, while the
    /// server comes from the class fixture and is shared by the tests.
    /// </summary>
    private readonly DeviceOnServer _device;

    public PastEventsTests(DemoRewardsServer server) => _device = new DeviceOnServer(server);

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task A_reward_of_an_event_left_stays_on_the_past_events_page_across_restarts_and_sign_ins()
    {
        var spring = _device.Launch();
        _device.SignIn(spring, "Spring Fair");
        _device.Scan(spring, await _device.CodeOf(2));
        // Taken before the restart, because the next sign-in empties nftList and the title is
        // needed to recognise the kept reward.
        var title = DeviceOnServer.Record(spring).nftList.Single().title;
        Assert.NotEqual("", title);

        var autumn = _device.Launch();
        _device.SignIn(autumn, "Autumn Fair");
        Assert.Empty(DeviceOnServer.Record(autumn).nftList);
        // The player record's stored text is the record alone: the keepsake lives beside it.
        Assert.DoesNotContain(title, _device.Preferences.GetString("player"), StringComparison.Ordinal);
        var page = Open(autumn);
        Assert.Equal(["Spring Fair"], page.Select(e => e.Event));
        var kept = Assert.Single(page[0].Rewards);
        Assert.Equal(title, kept.Title);
        // The reward was won in the first launch but is compared with the second one's clock, so
        // this holds only while both clocks give the same text.
        Assert.Equal("Won " + autumn.Clock.Now, kept.Won);
        Assert.True(kept.OwnPicture);
        Assert.False(autumn.Find(Page + "/Empty").ActiveSelf);

        // Won at the second event too, then back to the first: the shelf lists only the event left now, and
        // home says what was won here before and offers the sync that brings it back, date won and all.
        _device.Scan(autumn, await _device.CodeOf(4));
        var again = _device.Launch();
        _device.SignIn(again, "Spring Fair");
        // Offer(1) counts the one reward won at Spring Fair, index 2, which the fresh record does
        // not hold yet.
        Assert.Equal(ReturnOffer.Offer(1), Notice(again));
        again.Click("Canvas/Notice/Banner");
        // The sync runs over several frames, so the test waits both for the flag of reward 2 and
        // for the web requests to end. Reading the record sooner could find it half filled.
        DeviceOnServer.StepUntil(again, () => DeviceOnServer.Record(again).myNFT[2] && _device.Web.AllDone, "the offered sync");
        // The share card's date comes from here: the shelf kept when it was won.
        Assert.Equal(autumn.Clock.Now, new KeepsakeArchive(again.Runtime).DateWon(DeviceOnServer.Record(again), 2));
        Assert.Equal(["Autumn Fair"], Open(again).Select(e => e.Event));

        var restarted = _device.Launch();
        _device.SignIn(restarted, "Autumn Fair");
        var afterRestart = Open(restarted);
        // Spring Fair was left a second time, after the sync had put its reward back into the
        // record, so the event must be listed once and still hold that title.
        Assert.Equal(["Spring Fair"], afterRestart.Select(e => e.Event));
        Assert.Contains(title, afterRestart[0].Rewards.Select(r => r.Title));
        Assert.All(afterRestart.SelectMany(e => e.Rewards), r => Assert.True(r.OwnPicture));
        Assert.Empty(restarted.Log.Warnings);
    }

    [Fact]
    public async Task Log_out_empties_the_past_events_and_their_pictures()
    {
        var first = _device.Launch();
        _device.SignIn(first, "Spring Fair");
        _device.Scan(first, await _device.CodeOf(0));
        var second = _device.Launch();
        _device.SignIn(second, "Autumn Fair");
        Assert.Single(Open(second));
        // Proves that picture files exist before the log-out; without this, their absence
        // afterwards would show nothing.
        Assert.Contains(_device.Files.Files.Keys, k => k.Contains("/keepsake-", StringComparison.Ordinal));

        second.Click("Canvas/Nav/Profile");
        second.Advance(1);
        second.ScrollIntoView("Canvas/Profile/Body/Content/Account/LogOut");
        second.Click("Canvas/Profile/Body/Content/Account/LogOut");
        second.Click("Canvas/LogoutConfirm/Card/Confirm");
        second.Step(3);

        // The match is wider than the one above: with no slash or hyphen it also catches an
        // archive set aside as keepsakes.unreadable-1.json, not just the pictures.
        Assert.DoesNotContain(_device.Files.Files.Keys, k => k.Contains("keepsake", StringComparison.Ordinal));
        _device.SignIn(second, "Winter Fair");
        Assert.Empty(Open(second));
        Assert.True(second.Find(Page + "/Empty").ActiveSelf);
    }

    [Fact]
    public void An_unreadable_archive_is_kept_aside_with_a_warning_and_the_page_opens_empty()
    {
        var garbage = "{ \"version\": 1, \"past\": [ nope"u8.ToArray();
        // Planted before the launch, so the app meets the broken JSON as something an earlier run
        // left behind.
        _device.Files.WriteAllBytes(_device.Files.PathOf(KeepsakeFile.FileName), garbage);
        var host = _device.Launch();
        _device.SignIn(host, "Spring Fair");

        Assert.Empty(Open(host));
        Assert.True(host.Find(Page + "/Empty").ActiveSelf);
        Assert.Equal(garbage, _device.Files.Read("keepsakes.unreadable-1.json"));
        // The bytes moved rather than being copied: they are intact under the new name and the
        // usual name is free for the next save.
        Assert.False(_device.Files.Exists(_device.Files.PathOf(KeepsakeFile.FileName)));
        Assert.Contains(host.Log.Warnings, w => w.Contains("keepsakes.unreadable-1.json", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_keepsake_the_disk_refuses_is_told_and_the_sign_in_goes_on()
    {
        var first = _device.Launch();
        _device.SignIn(first, "Spring Fair");
        _device.Scan(first, await _device.CodeOf(1));
        // Blocked after the reward is won and before the next sign-in, since it is the change of
        // event that writes the archive.
        _device.Files.Unwritable.Add(_device.Files.PathOf(KeepsakeFile.FileName));

        var second = _device.Launch();
        _device.SignIn(second, "Autumn Fair");

        // Looked up in the log, which keeps earlier lines, so the check does not depend on what
        // the banner shows by now.
        Assert.Contains(second.Log.Infos, l => l == "Notice: " + App.Server.LoadParams.PastEventNotKeptNotice);
        Assert.Equal("Autumn Fair", DeviceOnServer.Record(second).curEvent);
        Assert.Equal(7, second.Find(DeviceOnServer.Board).ChildCount);
    }

    private sealed record Shown(string Title, string Won, bool OwnPicture);

    /// <summary>
    /// The list is filled after the event has been added: Open appends to it as it meets the reward
    /// rows below the heading.
    /// </summary>
    private sealed record ShownEvent(string Event, List<Shown> Rewards);

    /// <summary>Opens the page from the profile and reads back what it shows, event by event.</summary>
    private static string Notice(HeadlessHost host) => host.Find("Canvas/Notice").Require<App.Feedback.StatusNotice>().Current;

    private static List<ShownEvent> Open(HeadlessHost host)
    {
        // Hidden first, so that finding the page active further down proves that the click opened
        // it.
        host.Find(Page).SetActive(false);
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        host.ScrollIntoView("Canvas/Profile/Body/Content/Keepsakes/PastEvents");
        host.Click("Canvas/Profile/Body/Content/Keepsakes/PastEvents");
        host.Step();
        Assert.True(host.Find(Page).ActiveSelf);
        // The template's own sprite is what a row shows until it gets a picture, so OwnPicture
        // means a sprite that is present and differs from this one.
        var placeholder = host.Tree.Templates["PastReward"].GetChild(0).Require<Image>().sprite;
        var events = new List<ShownEvent>();
        foreach (var child in host.Find(Content).Children)
        {
            // Headings and reward rows are siblings in one flat list, told apart by their child
            // count: a heading has two children, a reward row at least four. A heading must come
            // before its rows, or events[^1] below would throw on the empty list. Heading, row,
            // row, heading gives two events, with two rewards and none.
            if (child.ChildCount == 2)
            {
                events.Add(new ShownEvent(child.GetChild(0).Require<Text>().text, new()));
                continue;
            }
            events[^1].Rewards.Add(new Shown(
                child.GetChild(1).Require<Text>().text,
                child.GetChild(3).Require<Text>().text,
                child.GetChild(0).Require<Image>().sprite is { } sprite && sprite != placeholder));
        }
        // Back home, as the visitor goes on from there.
        host.Click(Page + "/Header/Back");
        host.Click("Canvas/Nav/Home");
        host.Advance(1);
        return events;
    }
}
