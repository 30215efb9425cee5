/*
 * Walks the Start tree from page to page with taps and advancing time, and checks which pages are
 * active and where sliding panels come to rest. StartApp supplies a host that is either just
 * launched or already signed in and on home. Resting places are read from the objects under
 * Canvas/Marks and not written as numbers, so a changed layout does not break the tests. Where a
 * tap makes the app load a tree, a step has to pass first, and objects must then be looked up
 * again through the host.
 */
using Keepsake.App.Platform;
using Keepsake.App.Motion;
using Keepsake.App.Record;

namespace Keepsake.App.Tests.Content;

/// <summary>The app's own Start tree walked as a visitor would: its pages are linked to each other as intended.</summary>
public sealed class StartJourneyTests
{
    [Fact]
    public void The_splash_fades_into_the_login_page()
    {
        var host = StartApp.Launch();
        // Read before any time has passed, so this is the state the tree starts in.
        Assert.True(host.Find("Canvas/Splash").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Login").ActiveSelf);

        host.Advance(3);

        Assert.False(host.Find("Canvas/Splash").ActiveSelf);
        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);
    }

    [Fact]
    public void Signing_in_and_registering_a_pin_opens_home_and_stores_the_pin()
    {
        var host = StartApp.SignedIn();

        Assert.True(host.Find("Canvas/Home").ActiveInHierarchy);
        Assert.True(host.Find("Canvas/Nav").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Pin").ActiveSelf);
        Assert.False(host.Find("Canvas/Login").ActiveSelf);
        // The record holds 97 characters where four digits were typed, so the PIN is not stored as
        // entered.
        Assert.Equal(97, host.Tree.Root.Require<GameParamsController>().Records().playerParams.playerPin.Length);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void A_short_pin_keeps_the_pin_page_open()
    {
        var host = StartApp.Launch();
        host.Advance(3);
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = "visitor.near";
        host.Click("Canvas/Login/Card/SignIn");
        // Two digits, against the four with which SignedIn gets through; registering must then
        // change no page.
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("24");
        host.Step();

        host.Click("Canvas/Pin/RegisterWindow/Register");
        host.Step();

        Assert.True(host.Find("Canvas/Pin").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Home").ActiveSelf);
    }

    /// <summary>
    /// The operations are given by name because attribute arguments must be constants. They are
    /// looked up as public methods of MyNavigation, so renaming one fails when the test runs, not
    /// when it is built.
    /// </summary>
    [Theory]
    [InlineData("ClickOnProfile", "Canvas/Profile", "Canvas/Nav/Profile/Highlight")]
    [InlineData("ClickOnHistory", "Canvas/History", "Canvas/Nav/History/Highlight")]
    public void The_bottom_bar_slides_its_panel_open_and_home_slides_it_back(string operation, string panel, string highlight)
    {
        var host = StartApp.SignedIn();
        var nav = host.Find("Canvas/Nav").Require<MyNavigation>();

        typeof(MyNavigation).GetMethod(operation)!.Invoke(nav, null);
        host.Advance(1);

        // An open panel rests at X 0. Half a unit is allowed, as the position comes out of a
        // movement over time.
        Assert.Equal(0f, host.Find(panel).Position.X, 0.5f);
        Assert.True(host.Find(highlight).ActiveSelf);
        Assert.False(host.Find("Canvas/Nav/Home/Highlight").ActiveSelf);

        nav.ClickOnHome();
        host.Advance(1);

        // Closed means back at the PanelClosed mark, not merely off centre.
        Assert.Equal(host.Find("Canvas/Marks/PanelClosed").Position.X, host.Find(panel).Position.X, 0.5f);
        Assert.True(host.Find("Canvas/Nav/Home/Highlight").ActiveSelf);
    }

    [Fact]
    public void A_home_tab_slides_its_panel_to_the_centre_and_parks_the_old_one()
    {
        var host = StartApp.SignedIn();

        host.Click("Canvas/Home/TabBar/Tab2");
        host.Advance(1);

        Assert.Equal(0f, host.Find("Canvas/Home/Panels/Badges").Position.X, 0.5f);
        // The panel that was in the centre has to leave for the parking mark, or the two would lie
        // on top of each other.
        Assert.Equal(host.Find("Canvas/Marks/TabParking").Position.X, host.Find("Canvas/Home/Panels/Collection").Position.X, 0.5f);
        Assert.Equal(1f, host.Find("Canvas/Home/TabBar/Tab2").Require<Image>().fillAmount);
        Assert.Equal(0f, host.Find("Canvas/Home/TabBar/Tab0").Require<Image>().fillAmount);
    }

    [Fact]
    public void The_accept_button_lowers_the_result_pop_up_and_restores_its_waiting_state()
    {
        var host = StartApp.SignedIn();
        host.Tree.Root.Require<CallPopUp>().CallWin();
        host.Advance(1);
        Assert.Equal(0f, host.Find("Canvas/ResultPopup").Position.Y, 0.5f);
        // Puts the pop-up by hand into the state of a result that has arrived: spinner off, reward
        // and button on. The button must be active before the tap, because Click goes through the
        // hit test and fails on a hidden one.
        host.Find("Canvas/ResultPopup/Card/Spinner").SetActive(false);
        host.Find("Canvas/ResultPopup/Card/NewReward").SetActive(true);
        host.Find("Canvas/ResultPopup/Card/Accept").SetActive(true);

        host.Click("Canvas/ResultPopup/Card/Accept");
        host.Advance(1);

        Assert.Equal(host.Find("Canvas/Marks/PopupHidden").Position.Y, host.Find("Canvas/ResultPopup").Position.Y, 0.5f);
        // Accepting has to undo all three changes, so that the next result opens on the spinner
        // and not on the last reward.
        Assert.True(host.Find("Canvas/ResultPopup/Card/Spinner").ActiveSelf);
        Assert.False(host.Find("Canvas/ResultPopup/Card/NewReward").ActiveSelf);
        Assert.False(host.Find("Canvas/ResultPopup/Card/Accept").ActiveSelf);
    }

    [Fact]
    public void Without_the_diagnostics_setting_no_developer_tool_is_in_view()
    {
        var host = StartApp.SignedIn();
        Assert.False(host.Find("Canvas/Profile/Body/Content/Account/Diagnostics").ActiveSelf);

        host.Click("Canvas/Home/ScanButton");
        host.Advance(1);
        // A tap on the title lands on no control, so the size controls stay hidden.
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/Scanner/TopBar/Title"));
        Assert.False(host.Find("Canvas/Scanner/ViewSize").ActiveSelf);
    }

    [Fact]
    public void Diagnostics_opens_from_the_profile_and_leads_back_to_start_with_the_record_kept()
    {
        var host = StartApp.SignedIn(diagnostics: true);
        // Holds the whole text stored under this key, despite the variable's name; comparing it at
        // the end shows that the trip to Diagnostics and back left the stored record as it was.
        var pin = host.Preferences.GetString("player");

        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        // The button is further down the profile, and a tap reaches only what is in view.
        host.ScrollIntoView("Canvas/Profile/Body/Content/Account/Diagnostics");
        host.Click("Canvas/Profile/Body/Content/Account/Diagnostics");
        host.Step();
        Assert.Equal("Diagnostics", host.Tree.Name);
        // The test host has no camera, and the diagnostic scanner says so in a box over the page.
        host.Step(10);
        Assert.Equal("No camera detected", host.Find("Canvas/confirmbox/Card/Message").Require<Text>().text);
        host.Click("Canvas/confirmbox/Card/Confirm");
        host.Step();

        // The message box has to be confirmed before this, as it lies over the page and would
        // cover the button.
        host.Click("Canvas/TopBar/Back");
        host.Step();
        Assert.Equal("Start", host.Tree.Name);
        Assert.Equal(pin, host.Preferences.GetString("player"));
    }

    [Fact]
    public void Log_out_asks_first_and_then_starts_over_with_a_new_record()
    {
        var host = StartApp.SignedIn();

        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        host.ScrollIntoView("Canvas/Profile/Body/Content/Account/LogOut");
        host.Click("Canvas/Profile/Body/Content/Account/LogOut");
        // The first tap only opens the question; logging out takes the second one.
        Assert.True(host.Find("Canvas/LogoutConfirm").ActiveSelf);
        host.Click("Canvas/LogoutConfirm/Card/Confirm");
        host.Step();

        Assert.Equal("Start", host.Tree.Name);
        // The tree has the same name before and after, so it is the splash showing again that
        // proves a new start.
        Assert.True(host.Find("Canvas/Splash").ActiveInHierarchy);
        // An empty PIN marks the new record: the one from the sign-in held 97 characters.
        Assert.Equal("", host.Tree.Root.Require<GameParamsController>().Records().playerParams.playerPin);
    }
}
