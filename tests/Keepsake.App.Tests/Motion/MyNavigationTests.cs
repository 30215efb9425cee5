/*
 * Checks how MyNavigation turns a change of page into a sequence of button presses, a new status
 * and one lit highlight. Every button that the component can press writes its name into one shared
 * list, so the order of presses can be compared as a whole. The tests set status to choose the
 * page being left, call one of the click methods through Press, and then read the list, the status
 * and the highlights. xUnit makes a new instance for each case, so the list starts empty.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class MyNavigationTests
{
    private readonly List<string> _presses = new();
    private readonly MyNavigation _nav;
    private readonly SceneObject _door;
    private readonly SceneObject _home;
    private readonly SceneObject _profile;
    private readonly SceneObject _history;

    public MyNavigationTests()
    {
        var root = new SceneObject("root");
        _home = BarButton(root, "home");
        _profile = BarButton(root, "profile");
        _history = BarButton(root, "history");
        // The door sits under a parent of its own so a case can switch that off: the door's own flag decides.
        _door = root.CreateChild("doorway").PressButton("door", _presses);
        _nav = root.AddComponent(new MyNavigation
        {
            myButHome = _home, myButProfile = _profile, myButHistory = _history,
            myButOpenProfile = root.PressButton("open profile", _presses),
            myButCloseProfile = root.PressButton("close profile", _presses),
            myButOpenHistory = root.PressButton("open history", _presses),
            myButCloseHistory = root.PressButton("close history", _presses),
            myButDoor = _door,
        });
        new HeadlessHost().Start(root);
    }

    private static SceneObject BarButton(SceneObject root, string name)
    {
        var button = root.CreateChild(name);
        // The highlight has to be the first child, since the assertions find it with GetChild(0).
        // It starts off, so a lit one was switched on by the component or by the test.
        button.CreateChild(name + " highlight").SetActive(false);
        return button;
    }

    private void Press(string page)
    {
        switch (page)
        {
            case "home": _nav.ClickOnHome(); break;
            case "profile": _nav.ClickOnProfile(); break;
            // Any name other than home or profile ends up here, so a misspelt page in the data
            // would test history.
            default: _nav.ClickOnHistory(); break;
        }
    }

    /// <summary>
    /// The columns are the page left, the page entered, the door's own flag, its parent's flag and
    /// the expected presses. A known page is closed before the next is opened, and home has no
    /// buttons of its own. From an unknown status only the door is pressed, yet status and
    /// highlights still change.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string[]> Changes => new()
    {
        { "home", "profile", true, true, ["door", "open profile"] },
        { "home", "history", false, true, ["open history"] },
        { "profile", "home", true, true, ["door", "close profile"] },
        { "profile", "history", true, true, ["door", "close profile", "open history"] },
        { "history", "home", false, true, ["close history"] },
        { "history", "profile", true, true, ["door", "close history", "open profile"] },
        { "elsewhere", "history", true, true, ["door"] },
        { "home", "history", true, false, ["door", "open history"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_page_change_presses_the_door_then_the_buttons_of_the_route_in_order(string from, string to, bool doorOn, bool doorwayOn, string[] expected)
    {
        _nav.status = from;
        _door.SetActive(doorOn);
        // With the parent off and the door's own flag on, as in the last row, the door is still
        // pressed.
        _door.Parent!.SetActive(doorwayOn);

        Press(to);

        Assert.Equal(expected, _presses);
        Assert.Equal(to, _nav.status);
        // The highlights are compared as a triple in the order home, profile, history, which shows
        // that the others are off as well as that the entered one is on.
        Assert.Equal(
            [to == "home", to == "profile", to == "history"],
            new[] { _home, _profile, _history }.Select(b => b.GetChild(0).ActiveSelf));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("profile")]
    [InlineData("history")]
    public void Pressing_the_current_page_runs_nothing_not_even_the_door_and_keeps_the_highlights(string page)
    {
        _nav.status = page;
        // Lit by hand as a marker. Were the highlights refreshed for home or history, this one
        // would go out.
        _profile.GetChild(0).SetActive(true);

        Press(page);

        Assert.Empty(_presses);
        Assert.True(_profile.GetChild(0).ActiveSelf);
        Assert.False(_home.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_new_bar_starts_at_home()
    {
        Assert.Equal("home", _nav.status);
        // A click on home at this point is a click on the current page, so the list below holds
        // only what the profile click pressed.
        _nav.ClickOnHome();
        _nav.ClickOnProfile();

        Assert.Equal(["door", "open profile"], _presses);
    }
}
