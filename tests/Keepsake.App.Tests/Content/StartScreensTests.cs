/*
 * Drives the Start tree on a headless host and compares what its texts, images and active flags
 * show with what the record stores. A test builds its own host through StartApp, moves it with
 * clicks and simulated time, then asserts on scene paths, so no state passes between tests.
 * CheckIn and Edit play the two repeated gestures, while TextOf and Record read the screen and the
 * stored data. Assertions rely on the Step or Advance before them, because pages, answers and
 * redraws take app time to arrive.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>What the Start tree's pages tell the visitor: the verdict of a check-in, their own data, the collection's count.</summary>
public sealed class StartScreensTests
{
    /// <summary>
    /// A prefix to which the tests append a child's path; CheckIn leaves this card open, and a test
    /// that goes on to Home presses its Accept first.
    /// </summary>
    private const string Card = "Canvas/ResultPopup/Card";
    private const string Rows = "Canvas/Profile/Body/Content/Personal";
    private const string Badge = "Canvas/Profile/Body/Content/Badge/Card";

    /// <summary>
    /// Looked up afresh on each call from the tree the host shows at that moment, so it can be used
    /// on either side of a tree change without holding an old record.
    /// </summary>
    private static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    /// <summary>
    /// Wants the path of the node that carries the Text itself, which for a button is its Label
    /// child, not the button.
    /// </summary>
    private static string TextOf(HeadlessHost host, string path) => host.Find(path).Require<Text>().text;

    /// <summary>
    /// Must start on Home and ends with the result card open. The answer is passed on as a raw
    /// body, so a test can also send one that is no JSON.
    /// </summary>
    private static void CheckIn(HeadlessHost host, string answer)
    {
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok(answer));
        // Ignores its three arguments and reports the same code for whatever it is handed, so no
        // picture of a code is needed.
        host.QrDecoders = new FuncQrDecoders((_, _, _) => "SOME-CODE");
        host.Click("Canvas/Home/ScanButton");
        // Gives the scanner time to decode and raise the box; the Confirm button clicked next does
        // not exist before that.
        host.Advance(0.5);
        host.Click("Canvas/confirmbox/Card/Confirm");
        host.Advance(1);
    }

    /// <summary>
    /// Three outcomes of two kinds: index 1 wins and its title is built into the message, index -1
    /// wins nothing, and a body that cannot be parsed must look exactly like index -1 instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("{\"index\":1,\"got\":false,\"title\":\"Red Circle\",\"description\":\"\"}", "NewReward", "Red Circle is yours!\nFind it on your collection board.", "Great", "Picture", "Checked in")]
    [InlineData("{\"index\":-1,\"got\":false,\"title\":\"\",\"description\":\"\"}", "WrongCode", "This code does not grant a reward.\nCheck that it belongs to your event.", "OK", "WrongIcon", "No reward for this code")]
    [InlineData("not a reward", "WrongCode", "This code does not grant a reward.\nCheck that it belongs to your event.", "OK", "WrongIcon", "No reward for this code")]
    public void The_result_names_what_was_won_or_shows_its_own_icon_and_a_neutral_button(string answer, string message, string text, string button, string picture, string historyRow)
    {
        var host = StartApp.SignedIn();

        CheckIn(host, answer);

        Assert.True(host.Find(Card + "/" + message).ActiveSelf);
        Assert.Equal(text, TextOf(host, Card + "/" + message));
        Assert.Equal(button, TextOf(host, Card + "/Accept/Label"));
        // Keeps the names of the active pictures only, so one comparison proves that the expected
        // one is on and the other two are off; for index -1 the list must be just WrongIcon.
        Assert.Equal([picture], new[] { "Picture", "WrongIcon", "OfflineIcon" }.Where(p => host.Find(Card + "/" + p).ActiveSelf));
        // The history row of a code that granted nothing says so; its time stays the record's entry.
        Assert.Equal(historyRow, TextOf(host, "Canvas/History/List/Row0/Label"));
        Assert.Equal(Record(host).myHistory[0], TextOf(host, "Canvas/History/List/Row0/When"));
        Assert.False(host.Find("Canvas/History/Empty").ActiveSelf, "the empty list's line under a listed check-in");
        var mark = host.Find("Canvas/History/List/Row0/Dot").Require<Image>().color;
        // Compares two truths, so it checks both ways: a granted check-in must have this colour
        // and a refused one must not.
        Assert.Equal(historyRow == "Checked in", mark == Colour.FromHex("#2EC4A0"));
    }

    [Fact]
    public void A_reward_whose_picture_never_arrived_shows_the_placeholder_picture_and_accepting_puts_the_card_back()
    {
        // The refusal is installed before the app starts, so no early request for picture 2 can
        // slip through and succeed.
        var host = StartApp.Launch(beforeStart: h => h.Web.OnPrefix(StartApp.Base + "/pictures/2.png", WebAnswer.Refused));
        // Taken before sign-in and check-in, as the reference the won card's sprite is compared
        // with.
        var placeholder = host.Find(Card + "/Picture").Require<Image>().sprite;
        StartApp.SignInFrom(host);

        CheckIn(host, "{\"index\":2,\"got\":false,\"title\":\"Quiet corner\",\"description\":\"\"}");

        Assert.True(host.Find(Card + "/Picture").ActiveSelf);
        // Without this, two missing sprites would pass the Same check below, null being the same
        // as null.
        Assert.NotNull(placeholder);
        Assert.Same(placeholder, host.Find(Card + "/Picture").Require<Image>().sprite);

        host.Click(Card + "/Accept");
        Assert.False(host.Find(Card + "/Picture").ActiveSelf);
        Assert.False(host.Find(Card + "/WrongIcon").ActiveSelf);
    }

    [Fact]
    public void Home_shows_the_event_and_how_many_of_its_rewards_are_collected()
    {
        var host = StartApp.SignedIn(rewards: 7);

        Assert.Equal(StartApp.Event, TextOf(host, "Canvas/Home/Header/Title"));
        Assert.Equal("0 of 7 collected", TextOf(host, "Canvas/Home/Panels/Collection/Count"));
        Assert.True(host.Find("Canvas/Home/Panels/Collection/Stickers/Empty").ActiveSelf);
        Assert.True(host.Find("Canvas/Home/Panels/Collection/Strip/Empty").ActiveSelf);

        // Index 3 is used unchanged below: it lights Sticker3 and unlocks child 3 of the grid,
        // which is the fourth cell as children count from 0.
        CheckIn(host, "{\"index\":3,\"got\":false,\"title\":\"Main stage\",\"description\":\"\"}");
        host.Click(Card + "/Accept");
        host.Step();

        Assert.Equal("1 of 7 collected", TextOf(host, "Canvas/Home/Panels/Collection/Count"));
        Assert.False(host.Find("Canvas/Home/Panels/Collection/Strip/Empty").ActiveSelf);
        Assert.True(host.Find("Canvas/Home/Panels/Collection/Stickers/Row/Sticker3").ActiveSelf);
        Assert.False(host.Find("Canvas/Home/Panels/Collection/Stickers/Empty").ActiveSelf);

        // The won cell opens its reward's page; a locked one takes no tap.
        host.Advance(1);
        var board = host.Find("Canvas/Home/Panels/Collection/Board/Grid");
        // The host's Tap throws when the node takes no tap, so the exception itself is the
        // evidence that cell 0 is locked.
        Assert.Throws<InvalidOperationException>(() => host.Tap(board.GetChild(0)));
        host.ScrollIntoView(board.GetChild(3));
        host.Tap(board.GetChild(3));
        host.Advance(1);
        // Whether the panel is open is judged by place: its X must match the TabCentre mark to
        // within 1 unit once the second above has let it move.
        Assert.Equal(host.Find("Canvas/Marks/TabCentre").Position.X, host.Find("Canvas/Home/Panels/Rewards").Position.X, 1f);
        // The won reward's page is the first child although its index is 3, and the path is taken
        // from the node so that its name need not be known.
        Assert.Equal("Main stage", TextOf(host, host.Find("Canvas/Home/Panels/Rewards/Pages/Content").GetChild(0).Path + "/Title"));
    }

    [Fact]
    public void The_badge_shows_prompts_until_the_rows_store_the_visitors_own_data_and_follows_each_edit()
    {
        var host = StartApp.SignedIn();
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        Assert.Equal(("Add your name", "Add your e-mail", "Add your birth date"),
            (TextOf(host, Badge + "/Name"), TextOf(host, Badge + "/Email"), TextOf(host, Badge + "/Date")));
        Assert.True(host.Find(Rows + "/DateRow/Field/Format").ActiveSelf);

        Edit(host, "NameRow", "Ada");
        Edit(host, "EmailRow", "ada@example.org");
        // Eight digits without separators: 10, 12 and 1815 come out as 10.12.1815 on the badge and
        // in the row's Dotted text.
        Edit(host, "DateRow", "10121815");
        Assert.Equal(("Ada", "ada@example.org", "10.12.1815"),
            (TextOf(host, Badge + "/Name"), TextOf(host, Badge + "/Email"), TextOf(host, Badge + "/Date")));
        Assert.False(host.Find(Rows + "/DateRow/Field/Format").ActiveSelf, "the format hint leaves when a date is typed");
        Assert.Equal("10.12.1815", TextOf(host, Rows + "/DateRow/Field/Dotted"));

        // A second edit of a filled row shows that the badge follows changes, not only the first
        // entry.
        Edit(host, "NameRow", "Ada King");
        Assert.Equal("Ada King", TextOf(host, Badge + "/Name"));
        Assert.Equal("Ada King", Record(host).myName);
    }

    // Typed digits are day, month, year; what is no calendar date is refused and the stored date stays.
    [Theory]
    [InlineData("1990-05-12", "12.05.1990")]
    [InlineData("31021990", "12.05.1990")]
    [InlineData("12131990", "12.05.1990")]
    [InlineData("0512199", "12.05.1990")]
    [InlineData("29022000", "29.02.2000")]
    [InlineData("01011990", "01.01.1990")]
    public void A_birth_date_that_is_no_calendar_date_is_refused_with_a_hint(string typed, string badge)
    {
        // Of the refused inputs, 31021990 is 31 February, 12131990 has month 13, 0512199 is a
        // digit short and 1990-05-12 puts the year first. 29022000 passes because 2000 was a leap
        // year.
        var host = StartApp.SignedIn();
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        // Stores a valid date first, so that a refusal has something to keep.
        Edit(host, "DateRow", "12051990");

        Edit(host, "DateRow", typed);

        Assert.Equal(badge, TextOf(host, Badge + "/Date"));
        Assert.Equal(badge, TextOf(host, Rows + "/DateRow/Field/Dotted"));
        // The record holds the bare digits; the dots exist only on screen.
        Assert.Equal(badge.Replace(".", "", StringComparison.Ordinal), Record(host).myDate);
        // Refusal is inferred from the badge still showing the first date, so a new case that
        // validly types 12051990 again would wrongly expect the notice.
        var refused = badge == "12.05.1990";
        Assert.Equal(refused ? App.Access.BirthDate.RefusedNotice : "", host.Tree.FindByTag("notice")!.Require<App.Feedback.StatusNotice>().Current);
    }

    [Fact]
    public void A_stored_date_that_is_no_calendar_date_is_not_printed_and_completes_no_profile()
    {
        var host = StartApp.SignedIn();
        // Written straight into the record, past the row's own check: read as day, month, year it
        // would be day 19 of month 90.
        Record(host).myDate = "19900512";
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        // Name and e-mail are filled in so that the date is the one thing left that can hold back
        // the complete-profile entry, myAch[1].
        Edit(host, "NameRow", "Ada");
        Edit(host, "EmailRow", "ada@example.org");

        Assert.Equal("Add your birth date", TextOf(host, Badge + "/Date"));
        Assert.False(Record(host).myAch[1], "complete profile");
    }

    [Fact]
    public void A_stored_birth_date_shows_in_its_row_and_on_the_badge_at_start()
    {
        var host = StartApp.SignedIn();
        Record(host).myDate = "01021990";
        // Has to come before LoadTree, since the reloaded tree is meant to show the date from
        // storage.
        host.Tree.Root.Require<GameParamsController>().Records().Save();
        host.Runtime.LoadTree("Start");
        host.Step();
        host.Advance(3);
        host.Find("Canvas/Profile").SetActive(true);
        host.Step(2);

        Assert.Equal("01.02.1990", TextOf(host, Rows + "/DateRow/Field/Dotted"));
        Assert.Equal("01.02.1990", TextOf(host, Badge + "/Date"));
        Assert.False(host.Find(Rows + "/DateRow/Field/Format").ActiveSelf);
    }

    [Fact]
    public void The_way_back_from_the_diagnostics_clears_their_console_lines_and_ends_on_the_pin_page()
    {
        var host = StartApp.SignedIn(diagnostics: true);
        host.OnProfileAt("Canvas/Profile/Body/Content/Account/Diagnostics");
        host.Click("Canvas/Profile/Body/Content/Account/Diagnostics");
        host.Step(2);
        Assert.Equal("Diagnostics", host.Tree.Name);
        // The test host has no camera, and the diagnostic scanner says so in a box over the page.
        host.Step(10);
        host.Click("Canvas/confirmbox/Card/Confirm");
        // Puts a line on the console, so that finding it empty at the end proves it was cleared.
        host.Runtime.DebugConsole.Show("DECODED TEXT FROM QR: X", 48);

        host.Click("Canvas/TopBar/Back");
        host.Step();
        host.Advance(3.5);

        Assert.Equal("Start", host.Tree.Name);
        Assert.Empty(((DebugConsole)host.Runtime.DebugConsole).Lines);
        Assert.True(host.Find("Canvas/Pin").ActiveInHierarchy, "the way back ends on the PIN page");
        Assert.False(host.Find("Canvas/Login").ActiveSelf);
    }

    [Fact]
    public void A_log_out_still_ends_on_the_login_page()
    {
        // Counterpart of the test above: the wait is the same, but here Login must be open and Pin
        // closed.
        var host = StartApp.SignedIn();
        host.LogOut();
        host.Step();
        host.Advance(3.5);

        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Pin").ActiveSelf);
    }

    [Fact]
    public void A_code_waiting_for_a_connection_outlives_a_log_out_as_its_dialog_says()
    {
        var host = StartApp.SignedIn();
        // CheckIn is not used here because it would install a successful answer; a refused request
        // is what makes the app keep the code for later.
        host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Refused);
        host.QrDecoders = new FuncQrDecoders((_, _, _) => "OFFLINE-CODE");
        host.Click("Canvas/Home/ScanButton");
        host.Advance(0.5);
        host.Click("Canvas/confirmbox/Card/Confirm");
        host.Advance(1);
        Assert.True(host.Find(Card + "/NoConnection").ActiveSelf);
        Assert.True(host.Find(Card + "/OfflineIcon").ActiveSelf);
        Assert.Equal("OK", TextOf(host, Card + "/Accept/Label"));
        host.Click(Card + "/Accept");
        host.Advance(0.5);

        host.LogOut();
        host.Step();

        Assert.Contains("Codes waiting for a\nconnection stay, sent for their own accounts.", TextOf(host, "Canvas/LogoutConfirm/Card/Message"));
        Assert.True(host.Files.Exists(host.Files.PathOf(Keepsake.App.Server.PendingCheckInFile.FileName)));
        // The emptied nearLogin shows the log-out really happened, so the file checked above did
        // outlive it.
        Assert.Equal("", Record(host).nearLogin);
    }

    /// <summary>As the row is used: its edit button, the field typed, editing ended.</summary>
    private static void Edit(HeadlessHost host, string row, string typed)
    {
        host.ScrollIntoView($"{Rows}/{row}/Edit");
        host.Click($"{Rows}/{row}/Edit");
        var field = host.Find($"{Rows}/{row}/Field").Require<InputField>();
        // The field opens with the stored value, and typing adds to it: without this loop "Ada
        // King" would be appended to "Ada". An empty field skips the loop.
        while (field.text.Length > 0)
        {
            field.Backspace();
        }

        field.Type(typed);
        // Ending the edit is what commits the typed text; the step after it lets the badge catch
        // up.
        field.EndEditing();
        host.Step();
    }
}
