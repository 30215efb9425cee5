/*
 * Turns a click on the bar into presses of other controls, so the pages open and close through
 * those buttons' own click actions. The three click handlers share one path: it skips a repeat of
 * the current page, presses the door button if that is on, then the buttons of the route, and
 * finally updates the marks and the stored page. Profile and history are reached from home, so
 * going between them closes one before opening the other.
 */
using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The bottom bar: keeps the current page ("home", "profile" or "history"), runs the close and open
/// buttons' click actions that lead from it to the chosen page, and marks the chosen page's bar button.
/// </summary>
public sealed class MyNavigation : Behaviour
{
    public const string Home = "home";
    public const string Profile = "profile";
    public const string History = "history";

    public SceneObject? myButHome;
    public SceneObject? myButProfile;
    public SceneObject? myButHistory;
    /// <summary>
    /// Starts as home without any press or highlight, so a first click on home does nothing.
    /// </summary>
    public string status = Home;
    public SceneObject? myButOpenProfile;
    public SceneObject? myButCloseProfile;
    public SceneObject? myButOpenHistory;
    public SceneObject? myButCloseHistory;
    public SceneObject? myButDoor;

    public void ClickOnHome() => GoTo(Home);

    public void ClickOnProfile() => GoTo(Profile);

    public void ClickOnHistory() => GoTo(History);

    private void GoTo(string page)
    {
        if (status == page)
        {
            return;
        }

        // The door button is optional: when null or switched off itself, it is skipped. It goes
        // before the route.
        if (myButDoor is { ActiveSelf: true } door)
        {
            door.Press();
        }

        foreach (var button in Route(status, page))
        {
            this.Need(button.Object, button.Field).Press();
        }

        Highlight(myButHome, nameof(myButHome), page == Home);
        Highlight(myButHistory, nameof(myButHistory), page == History);
        Highlight(myButProfile, nameof(myButProfile), page == Profile);
        // Written last, so click actions run by the presses above still see the page being left.
        status = page;
    }

    /// <summary>The buttons to press, in order, to leave one page for another.</summary>
    private IEnumerable<(SceneObject? Object, string Field)> Route(string from, string to)
    {
        // From "profile" to "history" this gives close profile, then open history; to "home" the
        // close alone is enough. A status outside the three names gives no buttons, yet the caller
        // still moves the mark.
        switch (from)
        {
            case Home:
                yield return to == Profile ? (myButOpenProfile, nameof(myButOpenProfile)) : (myButOpenHistory, nameof(myButOpenHistory));
                break;
            case Profile:
                yield return (myButCloseProfile, nameof(myButCloseProfile));
                if (to == History)
                {
                    yield return (myButOpenHistory, nameof(myButOpenHistory));
                }

                break;
            case History:
                yield return (myButCloseHistory, nameof(myButCloseHistory));
                if (to == Profile)
                {
                    yield return (myButOpenProfile, nameof(myButOpenProfile));
                }

                break;
        }
    }

    /// <summary>
    /// The mark is the bar button's first child, so child order in the screen tree matters.
    /// </summary>
    private void Highlight(SceneObject? barButton, string field, bool shown) =>
        this.Need(barButton, field).GetChild(0).SetActive(shown);
}
