/*
 * Plays a visitor's way through sign-in, scanner, profile and log-out as single input frames, then
 * checks which control has the focus and which pages are open. The constructor leaves a new app on
 * the login page, and xUnit constructs the class anew for each test, so a test that needs more
 * calls SignInAndSetPin first and then, for a stored PIN, Relaunch. The input helpers all end in
 * Frame, which applies the input and steps the app once. The host and the dispatcher form a pair
 * and must be replaced together, as Relaunch does.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Tests.Content;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Journey;

/// <summary>
/// The Start tree driven by the keyboard alone: each frame's keys and typed characters go through the
/// window's input dispatcher, as the real window's key queue delivers them; no click action is run from code.
/// </summary>
public sealed class KeyboardJourneyTests
{
    /// <summary>
    /// The decoder returns this for every picture, so the code counts as in view for as long as the
    /// scanner runs.
    /// </summary>
    private const string Code = "DEMO-CODE-1";
    private readonly CanvasViewport _viewport = new(450, 800);
    /// <summary>
    /// Not readonly, because Relaunch swaps this and the dispatcher for new ones in the middle of a
    /// test.
    /// </summary>
    private HeadlessHost _host;
    private InputDispatcher _input;

    /// <summary>
    /// Sets up the check-in answer and the decoder, then waits out the splash; the last step leaves
    /// the first empty login field focused, which the tests count on when they type without
    /// pressing Tab.
    /// </summary>
    public KeyboardJourneyTests()
    {
        _host = StartApp.Launch();
        _host.Web.OnPrefix(StartApp.Base + "/checkin", WebAnswer.Ok("{\"index\":1,\"got\":false,\"title\":\"Main stage\",\"description\":\"Seen the opening\"}"));
        _host.QrDecoders = new FuncQrDecoders((_, _, _) => Code);
        _input = new InputDispatcher(_host.Runtime);
        _host.Advance(3);
        _host.Step();
    }

    /// <summary>
    /// Input goes in before the step, so the app reacts to it within that same frame. One call is
    /// one frame: pressing a key twice takes two calls.
    /// </summary>
    private void Frame(InputFrame frame)
    {
        _input.Apply(frame, _viewport);
        _host.Step();
    }

    /// <summary>
    /// Several keys passed together are down in the same frame, not one after the other, and the
    /// set drops duplicates: Keys(Tab, Tab) would be a single Tab.
    /// </summary>
    private void Keys(params Key[] keys) => Frame(new InputFrame { KeysDown = new HashSet<Key>(keys) });

    private void ShiftTab() => Frame(new InputFrame { KeysDown = new HashSet<Key> { Key.Tab }, Shift = true });

    /// <summary>
    /// The whole text arrives in one frame and goes to whatever has the focus; an empty string
    /// makes a frame without input.
    /// </summary>
    private void Type(string text) => Frame(new InputFrame { Typed = text });

    /// <summary>
    /// Taken from the dispatcher, not from the scene; null while no control has the focus.
    /// </summary>
    private SceneObject? Focused => _input.KeyboardFocus?.Owner;

    /// <summary>Tabs until the control at the path has the focus (a page has fewer than forty stops); the stops on the way.</summary>
    private List<string> TabTo(string path)
    {
        var target = _host.Find(path);
        var visited = new List<string>();
        // Presses nothing and returns an empty list if the target already has the focus. The bound
        // turns an unreachable control into a failed assertion rather than an endless loop.
        for (var i = 0; i < 40 && !ReferenceEquals(Focused, target); i++)
        {
            Keys(Key.Tab);
            // Recorded after the Tab, so the list leaves out the starting control and ends with
            // the target; a stop without focus is kept as an empty string.
            visited.Add(Focused?.Path ?? "");
        }
        Assert.True(ReferenceEquals(Focused, target), $"Tab never reached {path}; it stands on {Focused?.Path}");
        return visited;
    }

    /// <summary>
    /// Works by focus alone: the event field has it at the start, Tab moves to the account, Enter
    /// signs in, and the PIN page takes the digits without a Tab. With no PIN stored yet, the last
    /// Enter registers 2468, the PIN that the relaunching tests unlock with. It ends on Home.
    /// </summary>
    private void SignInAndSetPin()
    {
        Type(StartApp.Event);
        Keys(Key.Tab);
        Type(StartApp.Account);
        Keys(Key.Enter);
        _host.Step(2);
        Type("2468");
        Keys(Key.Enter);
        _host.Advance(0.5);
    }

    [Fact]
    public void The_login_opens_on_its_first_empty_field_and_tab_and_shift_tab_move_in_reading_order()
    {
        Assert.Equal("Canvas/Login/Card/Event", Focused?.Path);

        Keys(Key.Tab);
        Assert.Equal("Canvas/Login/Card/Account", Focused?.Path);
        Keys(Key.Tab);
        Assert.Equal("Canvas/Login/Card/SignIn", Focused?.Path);
        // Two steps back from SignIn pass the account and end on the event field.
        ShiftTab();
        ShiftTab();
        Assert.Equal("Canvas/Login/Card/Event", Focused?.Path);
        // The dispatcher's focus and the field's own flag are separate, so both are checked.
        Assert.True(_host.Find("Canvas/Login/Card/Event").Require<InputField>().IsFocused);

        // Typing right after Tab can land in the same frame; it belongs to the field Tab moved to.
        Type("demo");
        Frame(new InputFrame { KeysDown = new HashSet<Key> { Key.Tab }, Typed = "kb" });
        Assert.Equal(("demo", "kb"), (_host.Find("Canvas/Login/Card/Event").Require<InputField>().text, _host.Find("Canvas/Login/Card/Account").Require<InputField>().text));
    }

    [Fact]
    public void A_visitor_signs_in_checks_in_a_code_and_leaves_the_scanner_with_keys_only()
    {
        SignInAndSetPin();
        Assert.True(_host.Find("Canvas/Home").ActiveInHierarchy, "Enter in the account field signs in, Enter in the PIN field saves the PIN");
        Assert.Equal(StartApp.Account, _host.Find("Canvas/Home/Header/Account").Require<Text>().text);

        TabTo("Canvas/Home/ScanButton");
        Keys(Key.Enter);
        _host.Advance(0.5);
        Assert.Equal(Code, _host.Find("Canvas/confirmbox/Card/Message").Require<Text>().text);

        Keys(Key.Enter);
        _host.Advance(1);
        Assert.True(_host.Find("Canvas/ResultPopup/Card/NewReward").ActiveSelf, "Enter in the box is its \"jump to link\"");
        Assert.Equal("Main stage is yours!\nFind it on your collection board.", _host.Find("Canvas/ResultPopup/Card/NewReward").Require<Text>().text);

        // Nothing is tabbed to first: the result card's Accept must already answer Enter, and its
        // being off afterwards shows that the card was put back.
        Keys(Key.Enter);
        _host.Advance(1);
        Assert.False(_host.Find("Canvas/ResultPopup/Card/Accept").ActiveSelf);
        Assert.Equal("1 of 3 collected", _host.Find("Canvas/Home/Panels/Collection/Count").Require<Text>().text);

        // Escape answers the open box with "cancel", a second Escape is the scanner's way back.
        TabTo("Canvas/Home/ScanButton");
        // Space instead of the Enter used earlier, so both keys are shown to press a focused
        // button.
        Keys(Key.Space);
        _host.Advance(0.5);
        // The box is looked up from the root because it is absent when closed, and the lookup then
        // gives null; pages such as Scanner stay in the tree and are judged by ActiveSelf.
        Assert.NotNull(_host.Tree.Root.Find("confirmbox"));
        Keys(Key.Escape);
        Keys(Key.Escape);
        _host.Advance(0.5);
        Assert.False(_host.Find("Canvas/Scanner").ActiveSelf);
        Assert.Null(_host.Tree.Root.Find("confirmbox"));
        Assert.Empty(_host.Log.Warnings);
    }

    [Fact]
    public void Tab_reaches_the_back_control_while_a_box_is_open_and_enter_there_leaves_the_scanner()
    {
        SignInAndSetPin();
        TabTo("Canvas/Home/ScanButton");
        Keys(Key.Enter);
        _host.Advance(0.5);

        // A round of Tab visits the box's two buttons and the back control, not the developer's hidden switch.
        var round = new List<string>();
        // Six Tabs make two rounds of three stops. Distinct and the ordinal sort below make the
        // result independent of where the round began, and a fourth stop would show up as an extra
        // entry.
        for (var i = 0; i < 6; i++)
        {
            Keys(Key.Tab);
            round.Add(Focused?.Path ?? "");
        }
        Assert.Equal(["Canvas/Scanner/TopBar/Back", "Canvas/confirmbox/Card/Cancel", "Canvas/confirmbox/Card/Confirm"], round.Distinct().Order(StringComparer.Ordinal));

        TabTo("Canvas/Scanner/TopBar/Back");
        Keys(Key.Enter);
        _host.Advance(0.5);

        Assert.False(_host.Find("Canvas/Scanner").ActiveSelf);
        Assert.Null(_host.Tree.Root.Find("confirmbox"));
        // Enter also confirms an open box, so the absence of a check-in request proves that the
        // key went to the focused back control instead.
        Assert.Equal(0, _host.Web.Requests.Count(r => r.Url.Contains("/checkin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tab_scrolls_the_profile_to_log_out_and_escape_closes_its_dialog_then_goes_home()
    {
        SignInAndSetPin();
        TabTo("Canvas/Nav/Profile");
        Keys(Key.Enter);
        _host.Advance(1);

        // The profile reads top to bottom, its scrolled-away part included, before the bottom bar.
        var stops = TabTo("Canvas/Profile/Body/Content/Account/LogOut");
        Assert.DoesNotContain(stops, p => p.StartsWith("Canvas/Nav/", StringComparison.Ordinal));
        Assert.Contains("Canvas/Profile/Body/Content/Credentials/AddPhoto", stops);
        var logOut = _host.Find("Canvas/Profile/Body/Content/Account/LogOut");
        // Focus alone says nothing of where the page has scrolled to, so the button's height is
        // checked too.
        Assert.InRange(logOut.Position.Y, -800f, 800f);
        Keys(Key.Enter);
        _host.Step();
        Assert.True(_host.Find("Canvas/LogoutConfirm").ActiveSelf);

        Keys(Key.Escape);
        _host.Step();
        Assert.False(_host.Find("Canvas/LogoutConfirm").ActiveSelf);
        // A nearLogin that still holds a value shows that Escape closed the dialog without logging
        // out.
        Assert.NotEmpty(_host.Tree.Root.Require<GameParamsController>().Records().playerParams.nearLogin);

        // The same key now means something else: with no dialog left to close, it leads from the
        // profile to Home.
        Keys(Key.Escape);
        _host.Advance(1);
        Assert.True(_host.Find("Canvas/Nav/Home/Highlight").ActiveSelf);
    }

    /// <summary>The app started again on the same device and signed in with the fields as kept: a stored PIN opens the unlock window.</summary>
    private void Relaunch()
    {
        // Taken from the old host before the field is overwritten; the preferences are all that
        // crosses over. The check-in answer and the decoder set in the constructor do not, so a
        // test that scans after a relaunch has to set them again.
        var preferences = _host.Preferences.Values;
        _host = StartApp.Launch(beforeStart: h =>
        {
            // Copied in before the app starts, so that it finds the kept login and PIN on its
            // first read.
            foreach (var (key, value) in preferences)
            {
                h.Preferences.Values[key] = value;
            }
        });
        // The old dispatcher still drives the old runtime, so keys sent through it would never
        // reach the new app.
        _input = new InputDispatcher(_host.Runtime);
        _host.Advance(3);
        _host.Step();
        Keys(Key.Enter);
        _host.Advance(0.5);
    }

    /// <summary>
    /// Goes through the current host on each read, so it stays right after Relaunch.
    /// </summary>
    private GameParams Record => _host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    private string Notice => _host.Tree.FindByTag("notice")!.Require<Feedback.StatusNotice>().Current;

    [Fact]
    public void Bare_enters_answer_the_log_out_box_with_stay()
    {
        SignInAndSetPin();
        TabTo("Canvas/Nav/Profile");
        Keys(Key.Enter);
        _host.Advance(1);
        TabTo("Canvas/Profile/Body/Content/Account/LogOut");

        // The Enter that opens the box does not answer it; the next one presses the focused "Stay".
        Keys(Key.Enter);
        Assert.True(_host.Find("Canvas/LogoutConfirm").ActiveSelf);
        // The focus starts on the button that changes nothing, which is what makes a repeated
        // Enter harmless here.
        Assert.Equal("Canvas/LogoutConfirm/Card/Cancel", Focused?.Path);
        Keys(Key.Enter);
        _host.Advance(0.5);

        Assert.False(_host.Find("Canvas/LogoutConfirm").ActiveSelf);
        Assert.Equal(StartApp.Account, Record.nearLogin);

        // Logging out takes a deliberate move to the button that says so.
        TabTo("Canvas/Profile/Body/Content/Account/LogOut");
        Keys(Key.Enter);
        // One Tab is enough, since the box opens with the focus on Cancel and Confirm is the next
        // stop.
        Keys(Key.Tab);
        Assert.Equal("Canvas/LogoutConfirm/Card/Confirm", Focused?.Path);
        Keys(Key.Enter);
        // Long enough for the log-out and the splash that comes before the login page.
        _host.Advance(4);
        Assert.True(_host.Find("Canvas/Login").ActiveInHierarchy);
    }

    [Fact]
    public void Bare_enters_after_forgot_pin_keep_the_device_as_it_is()
    {
        SignInAndSetPin();
        Relaunch();
        Assert.True(_host.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy, "a stored PIN opens the unlock window");
        // Read after the relaunch, as the stored value that the end of the test must find
        // unchanged.
        var pin = Record.playerPin;

        TabTo("Canvas/Pin/LoginWindow/ForgotPin");
        Keys(Key.Enter);
        Assert.Equal("Canvas/Pin/ResetConfirm/Card/Cancel", Focused?.Path);
        Keys(Key.Enter);
        // The first Enter has already closed the box, so this one lands on the page behind it and
        // must not alter the record either.
        Keys(Key.Enter);
        _host.Advance(0.5);

        Assert.False(_host.Find("Canvas/Pin/ResetConfirm").ActiveSelf);
        Assert.Equal(pin, Record.playerPin);
        Assert.Equal(StartApp.Account, Record.nearLogin);
    }

    [Theory]
    [InlineData("1357", "That PIN does not match")]
    [InlineData("", "Type your PIN first")]
    public void A_failed_unlock_says_why_and_the_field_takes_the_next_try(string typed, string notice)
    {
        SignInAndSetPin();
        Relaunch();
        var field = _host.Find("Canvas/Pin/Field").Require<InputField>();
        Assert.True(field.IsFocused);

        // In the empty case this frame carries no input, and the Enter that follows meets a blank
        // field.
        Type(typed);
        Keys(Key.Enter);
        _host.Step();

        Assert.Equal(notice, Notice);
        Assert.True(field.IsFocused);
        // The failed try has to be wiped, or the next digits would be added to it and give
        // 13572468.
        Assert.Equal("", field.text);
        Type("2468");
        Keys(Key.Enter);
        _host.Advance(0.5);
        Assert.True(_host.Find("Canvas/Home").ActiveInHierarchy);
        Assert.Equal("", Notice);
    }

    [Fact]
    public void Digits_typed_after_new_here_go_into_the_pin_field()
    {
        SignInAndSetPin();
        Relaunch();
        TabTo("Canvas/Pin/LoginWindow/ToRegister");
        Keys(Key.Enter);
        _host.Step(2);

        // No Tab comes before the digits: switching windows has to move the focus from the pressed
        // button to the PIN field, which both windows share.
        Type("12");
        Assert.True(_host.Find("Canvas/Pin/RegisterWindow").ActiveInHierarchy);
        Assert.Equal("12", _host.Find("Canvas/Pin/Field").Require<InputField>().text);
    }

    [Fact]
    public void With_a_code_always_in_view_escape_leaves_the_scanner_and_enter_code_opens_an_empty_box()
    {
        SignInAndSetPin();
        TabTo("Canvas/Home/ScanButton");
        Keys(Key.Enter);
        _host.Advance(0.5);
        Assert.NotNull(_host.Tree.Root.Find("confirmbox"));

        // A visitor's keys come a few tenths of a second apart; the code stays in view all the while.
        Keys(Key.Escape);
        // The decoder goes on reporting the code during this wait, so the box staying away shows
        // that a dismissed code is not offered again at once.
        _host.Advance(0.4);
        Assert.Null(_host.Tree.Root.Find("confirmbox"));
        TabTo("Canvas/Scanner/EnterCode");
        Keys(Key.Enter);
        _host.Advance(0.4);
        Assert.True(_host.Find("Canvas/Scanner/CodeBox").ActiveSelf);
        Assert.False(_host.Find("Canvas/Scanner/CodeBox/Card/Empty").ActiveSelf, "the Enter that opened the box did not also check in an empty code");
        Assert.True(_host.Find("Canvas/Scanner/CodeBox/Card/Field").Require<InputField>().IsFocused);

        // Two Escapes with a pause between them: the first closes the code box, the second leaves
        // the scanner.
        Keys(Key.Escape);
        _host.Advance(0.4);
        Keys(Key.Escape);
        _host.Advance(0.5);
        Assert.False(_host.Find("Canvas/Scanner").ActiveSelf);
        Assert.Equal(0, _host.Web.Requests.Count(r => r.Url.Contains("/checkin", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Sends no typed text along with the key, so Ctrl+A cannot also write an "a" into the field.
    /// </summary>
    private void Ctrl(Key key) => Frame(new InputFrame { KeysDown = new HashSet<Key> { key }, Ctrl = true });

    [Fact]
    public void Text_fields_take_home_end_select_all_copy_and_paste_but_never_copy_a_pin()
    {
        var eventField = _host.Find("Canvas/Login/Card/Event").Require<InputField>();
        var account = _host.Find("Canvas/Login/Card/Account").Require<InputField>();
        // The text grows from "Fest" to "Demo Fest" with Home, then to "Demo Fest!" with End. Left
        // puts the caret before the "!", so Backspace takes the "t" and leaves "Demo Fes!".
        Type("Fest");
        Keys(Key.Home);
        Type("Demo ");
        Keys(Key.End);
        Type("!");
        Keys(Key.Left);
        Keys(Key.Backspace);
        Assert.Equal("Demo Fes!", eventField.text);

        // Select all and type: the typing replaces the text; copy it and paste it into the next field.
        Ctrl(Key.A);
        Type("Demo Fest");
        Ctrl(Key.A);
        Ctrl(Key.C);
        Keys(Key.Tab);
        // A character already in the field shows that paste inserts at the caret and does not
        // replace the text.
        Type("x");
        Ctrl(Key.V);
        Assert.Equal(("Demo Fest", "xDemo Fest"), (eventField.text, account.text));
        Ctrl(Key.A);
        Keys(Key.Backspace);
        Assert.Equal("", account.text);

        Type(StartApp.Account);
        Keys(Key.Enter);
        _host.Step(2);
        Type("2468");
        Ctrl(Key.A);
        Ctrl(Key.C);
        Assert.Equal("2468", _host.Find("Canvas/Pin/Field").Require<InputField>().text);
        // The clipboard still holds the event name copied earlier, which shows that Ctrl+C in the
        // PIN field neither copied the digits nor emptied it.
        Assert.Equal("Demo Fest", _host.Runtime.Services.Clipboard.GetText());
    }
}
