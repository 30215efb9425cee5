/*
 * Follows check-in codes from a scan, or from the file of an earlier run, through CheckInQueue
 * until the server has judged them. Tests start either with Returning, which puts a record, cached
 * pictures and waiting codes in place before launch, or with a StartApp scene in which Scan drives
 * the scanner and pop-up. Answers marked HeldBack stay on their way until ReleaseAll, which lets a
 * test look at the state between sending and judging. The helpers then read the requests, the
 * queue, the player record and the notices from the host.
 */
using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Server;

/// <summary>
/// Codes that got no verdict, on the real Start tree with a scripted server: each waits for its own
/// account, is sent for it whoever is signed in, and leaves the list only once its answer was judged.
/// App time is stepped, never the wall clock, so the 30 s timer cannot hide a missing send.
/// </summary>
public sealed class WaitingCodesTests
{
    private const string Account = StartApp.Account;
    private const string Other = "other.near";
    private const string Pending = "Canvas/Home/Panels/Collection/Pending";
    private const string Card = "Canvas/ResultPopup/Card";

    /// <summary>
    /// Account and code stand between single quotes in the query. Scripted answers and expected
    /// requests both use this text, so the two must match to the character.
    /// </summary>
    private static string CheckInUrl(string account, string code) => StartApp.Base + "/checkin?nearid='" + account + "'&qr='" + code + "'";

    /// <summary>
    /// Gives a single reward object, as a check-in is answered. A sync answer needs it wrapped in
    /// an array.
    /// </summary>
    private static string Won(int index, string title) => $"{{\"index\":{index},\"title\":\"{title}\",\"description\":\"\"}}";

    /// <summary>
    /// Lists every check-in request since launch in the order sent, including the one a scan makes
    /// itself. Tests therefore skip or subtract the earlier ones.
    /// </summary>
    private static List<string> CheckIns(HeadlessHost host) =>
        host.Web.Requests.Where(r => r.Url.Contains("/checkin", StringComparison.Ordinal)).Select(r => r.Url).ToList();

    private static CheckInQueue Queue(HeadlessHost host) => host.Tree.Root.Require<CheckInQueue>();

    private static GameParams Record(HeadlessHost host) => host.Runtime.Records().playerParams;

    private static List<string> Notices(HeadlessHost host) =>
        host.Log.Infos.Where(l => l.StartsWith("Notice: ", StringComparison.Ordinal)).Select(l => l["Notice: ".Length..]).ToList();

    /// <summary>A device that signed in to the demo event before: the record, its cache, and codes still waiting.</summary>
    private static HeadlessHost Returning(params PendingCheckIn[] waiting) => StartApp.Launch(beforeStart: host =>
    {
        // The reward count of 3 agrees with the three pictures and the catalogue note written
        // below. Change them together, or the cache no longer matches the record.
        var record = new GameParams { curEvent = StartApp.Event, nearLogin = Account, myRewNum = 3, playerPin = "2468" };
        host.Preferences.Values[PlayerRecordStore.Key] = RecordJson.Write(record);
        for (var i = 0; i < 3; i++)
        {
            host.Files.WriteAllBytes(host.Files.PathOf(i + ".png"), host.Pictures.EncodePng(RawPictureCodec.Solid(450, 450, new Colour32(10, 20, 30, 255))));
        }

        new CatalogueNote(host.Files, host.Log).Write(StartApp.Event, Account, 3);
        new PendingCheckInFile(host.Files, host.Log).Save(waiting);
    });

    /// <summary>Opens the scanner, confirms the code it reads, waits for the pop-up's verdict and accepts it; gives what the pop-up showed.</summary>
    private static List<string> Scan(HeadlessHost host, string code)
    {
        // The decoder gives the code for any frame while the scanner is open. It is switched to
        // null before Confirm, so no later frame can read the code again.
        host.QrDecoders = new FuncQrDecoders((_, _, _) => code);
        host.Click("Canvas/Home/ScanButton");
        host.Advance(0.5);
        host.QrDecoders = new FuncQrDecoders((_, _, _) => null);
        host.Click("Canvas/confirmbox/Card/Confirm");
        host.Advance(1);
        Assert.True(host.Find(Card + "/Accept").ActiveSelf, "the pop-up ends with its button");
        // Read before Accept is clicked, while the verdict is still on the card.
        var shown = host.Find(Card).Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        host.Click(Card + "/Accept");
        host.Advance(0.5);
        return shown;
    }

    [Fact]
    public void Each_code_is_sent_for_its_own_account_and_only_the_signed_in_account_s_code_counts_changes_the_record_and_is_announced()
    {
        var host = Returning(new PendingCheckIn(Other, "CODE-A"), new PendingCheckIn(Account, "CODE-B"));
        host.Web.On(CheckInUrl(Other, "CODE-A"), WebAnswer.Ok(Won(0, "Gate")).HeldBack());
        host.Web.On(CheckInUrl(Account, "CODE-B"), WebAnswer.Ok(Won(1, "Main stage")).HeldBack());
        host.Step();
        // Two codes wait, but the label counts only the one that belongs to the signed-in account.
        Assert.Equal("1 check-in waiting to be sent", host.Find(Pending + "/Label").Require<Text>().text);

        host.Advance(2.5);
        Assert.Equal([CheckInUrl(Other, "CODE-A"), CheckInUrl(Account, "CODE-B")], CheckIns(host));
        // On its way is not judged: both still wait.
        Assert.Equal(2, Queue(host).Codes.Count);

        host.Web.ReleaseAll();
        host.Step(8);

        Assert.Empty(Queue(host).Codes);
        // The file goes with the last code; an empty list leaves no file behind.
        Assert.False(host.Files.Exists(host.Files.PathOf(PendingCheckInFile.FileName)));
        // CODE-A won reward 0 for the other account, so flag 0 stays false here. Only CODE-B's
        // reward 1 reaches this record.
        Assert.Equal([false, true], Record(host).myNFT.Take(2));
        Assert.Equal(["A check-in kept offline was sent: \u201CMain stage\u201D is yours!"], Notices(host));
        Assert.Contains(host.Log.Infos, l => l.Contains("for another account was answered: reward 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_verdict_that_arrives_while_the_pin_page_is_locked_changes_the_record_but_is_not_shown_over_it()
    {
        var host = Returning(new PendingCheckIn(Account, "CODE-B"));
        host.Web.On(CheckInUrl(Account, "CODE-B"), WebAnswer.Ok(Won(1, "Main stage")).HeldBack());
        // Long enough for the waiting code to be sent. Its answer is held back, so the PIN page
        // can open before the verdict arrives.
        host.Advance(3);
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
        Assert.True(host.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy);

        host.Web.ReleaseAll();
        host.Step(3);

        Assert.True(Record(host).myNFT[1]);
        Assert.Empty(Queue(host).Codes);
        // The reward is already in the record at this point; only the announcement is withheld.
        Assert.Empty(Notices(host));
        Assert.True(host.Find("Canvas/Pin").ActiveSelf);
    }

    [Fact]
    public void After_a_log_out_waiting_codes_are_still_sent_for_their_account_and_their_verdicts_only_logged()
    {
        var host = StartApp.SignedIn();
        // No answer is scripted for this check-in, so the scan ends without a verdict and the code
        // is kept under the signed-in account.
        Scan(host, "CODE-1");
        Assert.Equal([new PendingCheckIn(Account, "CODE-1")], Queue(host).Codes);

        host.Web.On(CheckInUrl(Account, "CODE-1"), WebAnswer.Ok(Won(1, "Main stage")));

        host.LogOut();
        host.Log.Clear();
        host.Step();
        Assert.Single(Queue(host).Codes);
        host.Advance(4);
        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);

        // The first check-in is the scan's own request, so exactly one resend is left after
        // skipping it.
        Assert.Equal([CheckInUrl(Account, "CODE-1")], CheckIns(host).Skip(1));
        Assert.Empty(Queue(host).Codes);
        Assert.Empty(Notices(host));
        // Reward 1 was granted to the account that logged out, so the record now in use must not
        // receive it.
        Assert.DoesNotContain(true, Record(host).myNFT);
    }

    [Fact]
    public void The_pin_reset_hands_the_waiting_codes_to_the_server_once_removes_them_and_begins_a_new_log()
    {
        var host = Returning(new PendingCheckIn(Other, "CODE-A"), new PendingCheckIn(Account, "CODE-B"));
        // One second in, neither code has been sent yet, so both requests seen below come from the
        // reset.
        host.Advance(1);

        host.Find("Canvas/Pin").Require<PinReset>().ConfirmReset();
        host.Step(3);

        Assert.Equal([CheckInUrl(Other, "CODE-A"), CheckInUrl(Account, "CODE-B")], CheckIns(host));
        // The codes leave the list although this test scripts no verdict for them. After a reset,
        // handing them over once is enough.
        Assert.Empty(Queue(host).Codes);
        Assert.False(host.Files.Exists(host.Files.PathOf(PendingCheckInFile.FileName)));
        Assert.False(host.Find(Pending).ActiveSelf);
        Assert.Equal(1, host.Log.NewFiles);
        Assert.DoesNotContain(host.Log.LinesOfCurrentFile, l => l.Contains(Account, StringComparison.Ordinal) || l.Contains(Other, StringComparison.Ordinal));
        // Forty seconds pass the 30 s timer, so a code still held anywhere would be sent again and
        // raise the count above two.
        host.Advance(40);
        Assert.Equal(2, CheckIns(host).Count);
    }

    [Fact]
    public void Many_waiting_codes_go_out_a_few_at_a_time_and_are_announced_once()
    {
        var codes = Enumerable.Range(1, 6).Select(i => new PendingCheckIn(Account, "CODE-" + i)).ToArray();
        var host = Returning(codes);
        // CODE-1 wins reward 0 and CODE-5 wins reward 2. The other four get status 400 with index
        // -1, which counts as a verdict too, so they leave the list without a reward.
        host.Web.On(u => u.Contains("/checkin", StringComparison.Ordinal), u =>
            (u.Contains("CODE-1", StringComparison.Ordinal) ? WebAnswer.Ok(Won(0, "Gate"))
                : u.Contains("CODE-5", StringComparison.Ordinal) ? WebAnswer.Ok(Won(2, "Tent"))
                : WebAnswer.Status(400, "{\"index\":-1}")).HeldBack());

        host.Advance(2.5);
        // With every answer held back, the number of requests stops at SendAtOnce. The remaining
        // codes go out only after the first answers are released.
        Assert.Equal(CheckInQueue.SendAtOnce, CheckIns(host).Count);
        host.Web.ReleaseAll();
        host.Step(8);
        Assert.Equal(6, CheckIns(host).Count);
        // The first batch is judged by now, CODE-1's win included, but nothing is announced until
        // the last batch is done. The two batches then share one notice.
        Assert.Empty(Notices(host));
        host.Web.ReleaseAll();
        host.Step(8);

        Assert.Equal(["6 check-ins sent: 2 new rewards"], Notices(host));
        Assert.Equal([true, false, true], Record(host).myNFT.Take(3));
        Assert.Empty(Queue(host).Codes);
    }

    /// <summary>
    /// None of these answers says whether the code is good, so each must leave it waiting. The text
    /// names the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, WebAnswer> NoVerdicts() => new()
    {
        { "no connection", WebAnswer.Refused },
        { "a server that cannot store it", WebAnswer.Status(503, "busy") },
        { "a server error", WebAnswer.Status(500) },
    };

    [Theory]
    [MemberData(nameof(NoVerdicts))]
    public void A_check_in_without_a_verdict_waits_through_resends_that_find_none_and_is_granted_once_one_is_judged(string why, WebAnswer answer)
    {
        var host = StartApp.SignedIn();
        host.Web.OnPrefix(StartApp.Base + "/checkin", answer);

        Scan(host, "CODE-1");
        Assert.Equal([new PendingCheckIn(Account, "CODE-1")], Queue(host).Codes);
        Assert.Equal("1 check-in waiting to be sent", host.Find(Pending + "/Label").Require<Text>().text);
        // Scanning a code that already waits gives a notice and adds no second entry.
        Scan(host, "CODE-1");
        Assert.Contains(CollectionManageLoadCheck.AlreadyWaitingNotice, Notices(host));
        Assert.Single(Queue(host).Codes);

        // One second more than the resend timer, so at least one resend meets the same failing
        // answer. The code must survive it in the list and in the file.
        host.Advance(31);
        Assert.True(CheckIns(host).Count >= 3, why);
        Assert.Single(Queue(host).Codes);
        Assert.True(host.Files.Exists(host.Files.PathOf(PendingCheckInFile.FileName)), why);

        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(Won(2, "Tent")));
        host.Advance(31);
        Assert.Empty(Queue(host).Codes);
        Assert.True(Record(host).myNFT[2]);
        Assert.Contains("A check-in kept offline was sent: \u201CTent\u201D is yours!", Notices(host));
    }

    [Fact]
    public void Codes_go_out_at_sync_and_at_sign_in_at_once_and_one_on_its_way_is_not_sent_again()
    {
        var host = StartApp.SignedIn();
        Scan(host, "CODE-1");
        var before = CheckIns(host).Count;
        // Held back, so the code is still on its way when the second sync below starts.
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(Won(1, "Main stage")).HeldBack());

        host.Tree.Root.Require<SyncData>().GoSync();
        host.Step();
        host.Tree.Root.Require<SyncData>().GoSync();
        host.Step();
        // Two syncs give one request: a code that is on its way is passed over. A second send
        // could be answered as already won, which the checks below also rule out.
        Assert.Equal(before + 1, CheckIns(host).Count);
        host.Web.ReleaseAll();
        host.Step(8);
        Assert.Single(Notices(host), n => n.Contains("is yours", StringComparison.Ordinal));
        Assert.DoesNotContain(Notices(host), n => n.Contains("already won", StringComparison.Ordinal));

        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Refused);
        Scan(host, "CODE-2");
        before = CheckIns(host).Count;
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(Won(2, "Tent")));
        // The same pair again, as the login page's button does: re-used from the cache, and the code goes out with it.
        host.Tree.Root.Require<LoadParams>().myNFTNum();
        // A single step is far too short for the 30 s timer, so this send comes from the sign-in
        // itself.
        host.Step();
        Assert.Equal(before + 1, CheckIns(host).Count);
        Assert.Empty(Queue(host).Codes);
    }

    [Fact]
    public void A_lone_surrogate_in_an_answer_ends_no_task_the_pop_up_keeps_its_button_and_a_waiting_code_is_judged()
    {
        const string Hostile = "{\"index\":1,\"title\":\"\\ud800\",\"description\":\"\"}";
        var host = StartApp.SignedIn();
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(Hostile));
        // The answer counts as a verdict, so the pop-up shows the wrong-code result. Scan itself
        // checks that the Accept button appears.
        Assert.Contains("WrongCode", Scan(host, "CODE-1"));

        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Refused);
        Scan(host, "CODE-2");
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(Hostile));
        // The sync gets the same bad entry inside an array. One click then exercises both readers,
        // the one for the waiting code and the one for the reward list.
        host.Web.OnPrefix(StartApp.Base + "/rewards?nearid=" + Account, WebAnswer.Ok("[" + Hostile + "]"));
        host.Find("Canvas/Home/Header/Sync").Require<Button>().RunClickActions();
        host.Step(3);

        Assert.Empty(Queue(host).Codes);
        Assert.Contains(SyncData.Failed, Notices(host));
        // Each reader must handle the bad text itself. An exception that escaped would end its
        // task and leave this warning.
        Assert.DoesNotContain(host.Log.Warnings, w => w.Contains("failed and ended", StringComparison.Ordinal));
        Assert.DoesNotContain(true, Record(host).myNFT);
    }

    [Fact]
    public void The_list_refuses_a_code_past_its_count_or_byte_limit_and_reads_back_whole_at_the_next_start()
    {
        var full = Enumerable.Range(0, PendingCheckInFile.MaxCodes).Select(i => new PendingCheckIn(Account, "C" + i)).ToArray();
        var host = Returning(full);
        Assert.Equal(KeepResult.Refused, Queue(host).Add("ONE-MORE"));
        // Read through a new PendingCheckInFile, so the count comes from the file and not from the
        // queue in memory. The refused code left the full list as it was.
        Assert.Equal(PendingCheckInFile.MaxCodes, new PendingCheckInFile(host.Files, host.Log).Load().Count);

        var roomy = Returning();
        // Each code is about 100 KiB. Two fit and a third, which would bring the total to about
        // 300 KiB, is refused, though three codes are far below the count limit.
        var longCode = new string('q', 100 * 1024);
        Assert.Equal(KeepResult.Kept, Queue(roomy).Add(longCode + "1"));
        Assert.Equal(KeepResult.Kept, Queue(roomy).Add(longCode + "2"));
        Assert.Equal(KeepResult.Refused, Queue(roomy).Add(longCode + "3"));
        Assert.Equal(2, new PendingCheckInFile(roomy.Files, roomy.Log).Load().Count);
        Assert.DoesNotContain(roomy.Files.Files.Keys, p => p.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void While_a_sign_in_waits_for_its_count_the_scan_button_waits_and_nothing_goes_to_the_event_being_left()
    {
        var host = StartApp.SignedIn();
        // The sign-in needs the reward count from this address. Holding the answer back keeps the
        // sign-in unfinished for the checks below.
        host.Web.OnPrefix(StartApp.Base + "/status", WebAnswer.Ok("3").HeldBack());
        host.Tree.Root.Require<LoadParams>().testNewData = true;
        host.Tree.Root.Require<LoadParams>().myNFTNum();
        host.Step();

        Assert.False(host.Find("Canvas/Home/ScanButton").Require<Button>().interactable);
        Assert.True(host.Find("Canvas/Home/ScanButton/Waiting").ActiveInHierarchy);
        Assert.Equal("Signing in\u2026", host.Find("Canvas/Home/ScanButton/Waiting/Label").Require<Text>().text);
        // A check-in reached another way is refused too, and nothing is kept for later.
        host.Find("Canvas/Home").Require<CollectionManageLoadCheck>().ResieveNewAli();
        host.Step();
        // The code is not kept either: during the switch it would have to be booked to the event
        // being left.
        Assert.Empty(CheckIns(host));
        Assert.Empty(Queue(host).Codes);
        Assert.Contains(CollectionManageLoadCheck.SigningInNotice, Notices(host));

        // The count arrives, the sign-in finishes, and the button works again.
        host.Web.ReleaseAll();
        host.Step(3);
        Assert.True(host.Find("Canvas/Home/ScanButton").Require<Button>().interactable);
        Assert.False(host.Find("Canvas/Home/ScanButton/Waiting").ActiveSelf);
    }

    [Fact]
    public void A_failed_first_sign_in_leads_back_to_the_login_page_and_no_check_in_goes_out_without_an_account()
    {
        var host = StartApp.Launch();
        host.Web.OnPrefix(StartApp.Base + "/status", WebAnswer.Refused);
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = "Demo Fest";
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = "lost.near";
        host.Click("Canvas/Login/Card/SignIn");
        host.Advance(0.5);

        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Pin").ActiveSelf);
        Assert.False(host.Find("Canvas/Home").ActiveSelf);
        // The account typed above must not reach the record when its sign-in fails.
        Assert.Equal("", Record(host).nearLogin);

        // The last guard: a check-in reached without an account is neither sent nor kept.
        host.Find("Canvas/Home").SetActive(true);
        host.Find("Canvas/Home").Require<CollectionManageLoadCheck>().ResieveNewAli();
        host.Step();
        Assert.Empty(CheckIns(host));
        Assert.Empty(Queue(host).Codes);
        Assert.Contains(CollectionManageLoadCheck.NoAccountNotice, Notices(host));
        // The queue refuses as well when called directly, because a kept code needs an account to
        // be sent for.
        Assert.Equal(KeepResult.Refused, Queue(host).Add("CODE-1"));
    }
}
