/*
 * Drives the real Start tree against scripted server answers and compares what the visitor reads
 * with what the app holds. A test launches or signs in through StartApp, replaces some of its
 * answers with OnPrefix, taps a button and lets frames pass before it looks. Answers that are held
 * back stop a request half way, so that waiting states can be seen. Three places are told apart
 * throughout: the record in memory, its stored text in Preferences, and the notice on screen.
 */
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>
/// What the visitor sees of steps that wait or fail, on the real Start tree with a scripted server: the
/// sign-in form, a sign-in that finds no server, the download's progress, a sync's outcome, a full disk.
/// </summary>
public sealed class StartFeedbackTests
{
    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    private const string Progress = "Canvas/Home/Header/Progress";
    private const string Account = "Canvas/Login/Card/Account";

    /// <summary>
    /// The record in memory, fetched anew on each call; what was saved is read from Preferences
    /// instead, and the two differ when a write fails.
    /// </summary>
    private static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    private static StatusNotice Notice(HeadlessHost host) => host.Find("Canvas/Notice").Require<StatusNotice>();

    /// <summary>A record of an earlier visit: two of three rewards won, an achievement, history, and the pictures cached.</summary>
    private static void EarlierVisit(HeadlessHost host)
    {
        var record = new GameParams { curEvent = "Old Fest", nearLogin = "old.near", myRewNum = 3, playerPin = "" };
        // Rewards 0 and 2 are won and 1 is not; the two list entries below carry the same indexes,
        // so both forms of the record agree.
        record.myNFT[0] = record.myNFT[2] = true;
        record.nftList.Add(new MyReword(0, "A", "a"));
        record.nftList.Add(new MyReword(2, "C", "c"));
        record.myAch[0] = true;
        record.myHistory[0] = "yesterday";
        // Written straight into Preferences because this runs before the host starts, so the app
        // finds the record as it comes up.
        host.Preferences.Values[PlayerRecordStore.Key] = RecordJson.Write(record);
        for (var i = 0; i < 3; i++)
        {
            host.Files.WriteAllBytes(host.Files.PathOf(i + ".png"), host.Pictures.EncodePng(RawPictureCodec.Solid(450, 450, new Colour32(10, 20, 30, 255))));
        }

        // The note carries the same event, account and count as the record, which ties the three
        // pictures just written to that sign-in.
        new CatalogueNote(host.Files, host.Log).Write(record.curEvent, record.nearLogin, record.myRewNum);
    }

    [Fact]
    public void The_form_opens_with_the_last_sign_in_and_refuses_an_empty_account_id()
    {
        var host = StartApp.Launch(beforeStart: EarlierVisit);
        // Three seconds take the app past the splash, so the login page can be read and tapped.
        host.Advance(3);
        Assert.Equal("Old Fest", host.Find("Canvas/Login/Card/Event").Require<InputField>().text);
        Assert.Equal("old.near", host.Find(Account).Require<InputField>().text);

        // Spaces alone have to count as empty. The refusal comes before any request is sent, as
        // the empty request list below shows.
        host.Find(Account).Require<InputField>().text = "  ";
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();

        Assert.Empty(host.Web.Requests);
        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Pin").ActiveSelf);
        Assert.Equal(LoadParams.EmptyAccountNotice, Notice(host).Current);
        Assert.True(host.Find(Account).Require<InputField>().IsFocused);
        // Says only that the field has left this colour, so that the mistake is marked on the
        // field itself as well as told in the notice.
        Assert.NotEqual(Colour.FromHex("#F4F1FA"), host.Find(Account).Require<Image>().color);
    }

    // A server that answered with an error status is there: the notice must not say it cannot be reached.
    public static TheoryData<string, WebAnswer, string, string> FailedCounts() => new()
    {
        { "no connection", WebAnswer.Refused, LoadParams.NoConnectionNotice, LoadParams.NotSignedInNotice },
        { "server error", WebAnswer.Status(500, "oops"), LoadParams.ServerProblemNotice, LoadParams.ServerProblemNotSignedInNotice },
        { "unavailable, empty body", WebAnswer.Status(503), LoadParams.ServerProblemNotice, LoadParams.ServerProblemNotSignedInNotice },
    };

    /// <summary>
    /// Each kind of failure is played twice, in a new host each time: once with the stored event
    /// and account, where the app may go on with what the device holds, and once with a new pair,
    /// where it has nothing to show and must stay at the login.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedCounts))]
    public void A_sign_in_whose_count_request_fails_changes_nothing_says_so_and_goes_on_offline_only_for_the_stored_pair(
        string why, WebAnswer answer, string offlineNotice, string loginNotice)
    {
        foreach (var storedPair in new[] { true, false })
        {
            var host = StartApp.Launch(beforeStart: EarlierVisit);
            var before = host.Preferences.Values[PlayerRecordStore.Key];
            // Takes the place of the good answer that Launch gave for the same prefix; it has to
            // be set before the tap on sign-in.
            host.Web.OnPrefix(StartApp.Base + "/status", answer);
            host.Advance(3);
            // The stored pair with its cache is re-used without asking; a designer's "always fetch" asks.
            host.Tree.Root.Require<LoadParams>().testNewData = storedPair;
            // A pair that differs from the stored one has no cache to re-use, so the app asks the
            // server without being told to.
            if (!storedPair)
            {
                host.Find("Canvas/Login/Card/Event").Require<InputField>().text = "New Fest";
                host.Find(Account).Require<InputField>().text = "new.near";
            }

            host.Click("Canvas/Login/Card/SignIn");
            host.Advance(0.5);

            // Compared inside Assert.True, and not with Assert.Equal, so that a failure can print
            // which kind of answer was being played.
            Assert.True(before == host.Preferences.Values[PlayerRecordStore.Key], why);
            // The failed count is the sole request: no second try, and no pictures asked for.
            Assert.Single(host.Web.Requests);
            Assert.Equal(NoticeTone.Problem, Notice(host).CurrentTone);
            Assert.False(host.Find(Progress).ActiveSelf);
            if (storedPair)
            {
                // The stored account's collection, kept on the device, is what home shows.
                Assert.Equal(offlineNotice, Notice(host).Current);
                Assert.True(host.Find("Canvas/Pin").ActiveSelf);
                Assert.Equal(3, host.Find(Board).ChildCount);
                Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(i => host.Find(Strip).GetChild(i).ActiveSelf));
            }
            else
            {
                // No account to go on with: back on the login page, the fields as typed, no PIN page or home.
                Assert.Equal(loginNotice, Notice(host).Current);
                Assert.True(host.Find("Canvas/Login").ActiveInHierarchy, why);
                Assert.False(host.Find("Canvas/Pin").ActiveSelf);
                Assert.False(host.Find("Canvas/Home").ActiveSelf);
                Assert.Equal(("New Fest", "new.near"), (host.Find("Canvas/Login/Card/Event").Require<InputField>().text, host.Find(Account).Require<InputField>().text));
            }
        }
    }

    [Fact]
    public void Home_shows_how_far_the_download_is_and_each_cell_waits_for_its_picture()
    {
        var host = StartApp.Launch();
        // Held-back answers let the test stop between the count and each picture. They replace
        // Launch's answers, so they must be in place before the sign-in sends its first request.
        host.Web.OnPrefix(StartApp.Base + "/pictures/", WebAnswer.Of(RawPictureCodec.Solid(450, 450, new Colour32(200, 120, 60, 255))).HeldBack());
        host.Web.OnPrefix(StartApp.Base + "/status", WebAnswer.Ok("3").HeldBack());
        host.Advance(3);
        host.Find(Account).Require<InputField>().text = StartApp.Account;
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
        var label = host.Find(Progress + "/Label").Require<Text>();
        var fill = host.Find(Progress + "/Bar/Fill").Require<Image>();
        Assert.True(host.Find(Progress).ActiveSelf);
        Assert.Equal(CatalogueProgress.Connecting, label.text);

        // The first request is the one for the count, and releasing it lets the board learn that
        // there are three cells. The pictures are still held, hence 0 of 3 and a loading mark in
        // each cell.
        host.Web.Release(host.Web.Requests[0].Url);
        host.Step(3);
        Assert.Equal("0 of 3 rewards", label.text);
        Assert.Equal(0f, fill.fillAmount);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(host.Find(Board).GetChild(i).Find("Loading")!.ActiveSelf));

        host.Web.Release(StartApp.Base + "/pictures/0.png");
        host.Step(3);
        Assert.Equal("1 of 3 rewards", label.text);
        // One picture of three fills the bar to 0.333, compared to three decimals. Only the first
        // cell loses its loading mark, so the cells do not wait for each other.
        Assert.Equal(1f / 3, fill.fillAmount, 3);
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(i => host.Find(Board).GetChild(i).Find("Loading")!.ActiveSelf));

        host.Web.ReleaseAll();
        host.Step(3);
        Assert.Equal("All 3 rewards ready", label.text);
        Assert.Equal(1f, fill.fillAmount);
        // The finished text stays for a while before the line hides, which is why it is read first
        // and the time advanced after.
        host.Advance(2.5);
        Assert.False(host.Find(Progress).ActiveSelf);
    }

    [Fact]
    public void A_sync_says_how_it_ended_and_the_strip_shows_what_the_board_shows()
    {
        var host = StartApp.SignedIn();
        // The visitor's own rewards are asked for without the quote that Launch's prefix has after
        // the equals sign, so this answer leaves the list of picture links alone.
        host.Web.OnPrefix(StartApp.Base + "/rewards?nearid=visitor.near",
            WebAnswer.Ok("[{\"index\":0,\"title\":\"A\",\"description\":\"a\"},{\"index\":2,\"title\":\"C\",\"description\":\"c\"}]").HeldBack());

        host.Click("Canvas/Home/Header/Sync");
        // A single frame with the answer still held, to catch the notice that the sync is running.
        host.Step();
        Assert.Equal(SyncData.Running, Notice(host).Current);
        host.Web.ReleaseAll();
        host.Advance(0.5);

        Assert.Equal(SyncData.UpToDate(2), Notice(host).Current);
        // Fixes the wording itself, since the line above compares the notice with the same method
        // that makes it.
        Assert.Equal("Up to date: 2 rewards", SyncData.UpToDate(2));
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(i => host.Find(Strip).GetChild(i).ActiveSelf));
        // The board reads the other way round from the strip: a cell's first child shows where the
        // reward is not won, so rewards 0 and 2 give false, true, false.
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => host.Find(Board).GetChild(i).GetChild(0).ActiveSelf));

        var stored = host.Preferences.Values[PlayerRecordStore.Key];
        host.Web.OnPrefix(StartApp.Base + "/rewards?nearid=visitor.near", WebAnswer.Refused);
        host.Click("Canvas/Home/Header/Sync");
        host.Advance(0.5);
        Assert.Equal(SyncData.Failed, Notice(host).Current);
        Assert.Equal(stored, host.Preferences.Values[PlayerRecordStore.Key]);
    }

    [Fact]
    public void A_save_that_the_full_disk_refuses_is_told_to_the_visitor_and_the_app_goes_on()
    {
        var host = StartApp.SignedIn();
        // Set after the sign-in, so that the earlier saves succeed and only what the sync writes
        // is refused.
        host.Preferences.WriteFailure = new IOException("No space left on device");
        host.Web.OnPrefix(StartApp.Base + "/rewards?nearid=visitor.near", WebAnswer.Ok("[{\"index\":1,\"title\":\"B\",\"description\":\"b\"}]"));

        host.Click("Canvas/Home/Header/Sync");
        host.Advance(0.5);

        // The reward is kept in memory although the save failed.
        Assert.True(Record(host).myNFT[1]);
        // The sync's own good news does not hide that it was not saved.
        Assert.Equal(RecordAccess.DeviceFullNotice, Notice(host).Current);
        Assert.Contains(host.Log.Warnings, w => w.Contains("could not be saved", StringComparison.Ordinal));
    }

    /// <summary>With the config disk full from the start, a sign-in still reaches the PIN step and the visitor hears why nothing is kept.</summary>
    [Fact]
    public void A_sign_in_on_a_full_config_disk_is_told_to_the_visitor_and_goes_on()
    {
        // Set before the start, so no write of this run succeeds; the empty Preferences at the end
        // confirm it.
        var host = StartApp.Launch(beforeStart: h => h.Preferences.WriteFailure = new IOException("No space left on device"));
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = StartApp.Event;
        host.Find(Account).Require<InputField>().text = StartApp.Account;

        host.Click("Canvas/Login/Card/SignIn");
        host.Advance(0.5);

        Assert.Equal(RecordAccess.DeviceFullNotice, Notice(host).Current);
        Assert.Equal(NoticeTone.Problem, Notice(host).CurrentTone);
        // The sign-in holds for the running app, though nothing of it was stored.
        Assert.Equal(StartApp.Account, Record(host).nearLogin);
        Assert.True(host.Find("Canvas/Pin").ActiveInHierarchy);
        Assert.Empty(host.Preferences.Values);
    }
}
