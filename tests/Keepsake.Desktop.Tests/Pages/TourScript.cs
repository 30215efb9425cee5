/*
 * Lists pages as PageStep entries, each pairing an action that brings the running app to a page
 * with probes that recognise it by its colours. Entries made by Shared replay the VisitorTour step
 * of the same name; the others use the private methods below, which click, type and hold back or
 * cut the web connection. The list is one continuous journey in one app: an action starts from
 * whatever the one before it left open, so entries cannot be moved or dropped on their own.
 * StepUntil lets the app run until a condition holds, while Expect checks at once and throws.
 */
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Desktop.Tour;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// The main pages in the order a visitor meets them, each with colours that only it shows where its own
/// objects stand: a button, a card, a tab, a badge. The pages of the program's own tour are reached by
/// its steps; the last two, which need a connection that fails on purpose, only here.
/// </summary>
internal static class TourScript
{
    /// <summary>
    /// The colours are those of the finished pixel, so a translucent object is listed by what it
    /// makes with the ground under it. For Highlight, red is 0.12 * 91 + 0.88 * 255, about 235,
    /// which is EB.
    /// </summary>
    public const string Violet = "#5B3CC4";
    public const string Coral = "#FF7A59";
    public const string Ember = "#C7432A";
    public const string Mint = "#2EC4A0";
    public const string Mist = "#F4F1FA";
    public const string White = "#FFFFFF";
    public const string Night = "#120C26";
    public const string Unwon = "#E4DEF3";

    // The bottom bar's highlight (violet at 12 %) over its white bar.
    public const string Highlight = "#EBE7F8";

    // The scanner's back control (white at 15 %) over its top bar, with no shade of a box over it.
    public const string BackControl = "#353046";

    /// <summary>
    /// Long enough to reach a spot 110 to the right on the badge's name line. The profile page is
    /// probed for no ink there and the edited profile for ink, so a shorter name would make the
    /// second probe fail.
    /// </summary>
    private const string LongName = "Augusta Ada King-Noel";
    /// <summary>
    /// These paths follow the object names in the scene tree and are shared by actions and probes,
    /// so renaming an object on a page means changing them here too.
    /// </summary>
    private const string Badge = "Canvas/Profile/Body/Content/Badge/Card";
    private const string Personal = "Canvas/Profile/Body/Content/Personal";

    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Card = "Canvas/ResultPopup/Card";
    private const string RewardPages = "Canvas/Home/Panels/Rewards/Pages/Content";

    /// <summary>
    /// The first nine entries match the pages of VisitorTour. ProgramTourTests looks its probes up
    /// here by page name, so a page added to that tour needs an entry, and a name may occur once.
    /// The probe functions take the live tour because they ask for object positions when the page
    /// is open; the offsets then move a probe from the object's own position to a spot that shows
    /// the wanted colour.
    /// </summary>
    public static IReadOnlyList<PageStep> Steps { get; } =
    [
        Shared("login", t =>
        [
            PixelProbe.Colour("sign-in button", t.At("Canvas/Login/Card/SignIn", -330), Violet),
            PixelProbe.Colour("login card", t.At("Canvas/Login/Card", -450), White),
            PixelProbe.Colour("event field", t.At("Canvas/Login/Card/Event", 380), Mist),
        ]),
        Shared("pin", t =>
        [
            PixelProbe.Colour("save-PIN button", t.At("Canvas/Pin/RegisterWindow/Register", -330), Ember),
            PixelProbe.Colour("first PIN cell", t.At("Canvas/Pin/Cells/Cell0", -55, -65), White),
            PixelProbe.Colour("last PIN cell", t.At("Canvas/Pin/Cells/Cell3", 55, 65), White),
        ]),
        Shared("scanner", t =>
        [
            PixelProbe.Colour("confirm box's check-in button", t.At("Canvas/confirmbox/Card/Confirm", -170), Violet),
            PixelProbe.Colour("confirm box's cancel button", t.At("Canvas/confirmbox/Card/Cancel", -170), Mist),
            PixelProbe.Colour("scanner page under the box", t.At("Canvas/Scanner", -500, -820), Night),
            PixelProbe.Colour("back control above the box's shade", t.At("Canvas/Scanner/TopBar/Back", 0, -45), BackControl, 10),
        ]),
        Shared("result", t =>
        [
            PixelProbe.Red("won reward's picture", t.At(Card + "/Picture", 0, 187)),
            PixelProbe.Colour("accept button", t.At(Card + "/Accept", -300), Violet),
            PixelProbe.Colour("pop-up card", t.At(Card, -440, 300), White),
        ]),
        Shared("history", t =>
        [
            PixelProbe.Colour("check-in dot", t.At("Canvas/History/List/Row0/Dot", 0, 28), Mint),
            PixelProbe.Colour("check-in row", t.At("Canvas/History/List/Row0", 470), White),
            PixelProbe.Colour("no second row", t.At("Canvas/History/List/Row0", 470, -140), Mist),
            PixelProbe.Colour("history highlight", t.At("Canvas/Nav/History/Highlight", -80), Highlight, 10),
        ]),
        Shared("home", t =>
        [
            PixelProbe.Colour("collection tab, chosen", t.At("Canvas/Home/TabBar/Tab0", -120), Violet),
            PixelProbe.Colour("rewards tab, not chosen", t.At("Canvas/Home/TabBar/Tab1", -120), White),
            PixelProbe.Red("won board cell", PageTour.At(t.Find(Board).GetChild(0), 0, 110)),
            PixelProbe.Colour("scan button", t.At("Canvas/Home/ScanButton", 0, 62), Coral),
            PixelProbe.Ink("\"1 of 7 collected\" by the board's title", t.At("Canvas/Home/Panels/Collection/Count", 350), new(140, 20), Violet, 40),
        ]),
        Shared("rewards", t =>
        [
            PixelProbe.Colour("rewards tab, chosen", t.At("Canvas/Home/TabBar/Tab1", -120), Violet),
            PixelProbe.Colour("collection tab, not chosen", t.At("Canvas/Home/TabBar/Tab0", -120), White),
            PixelProbe.Red("reward page picture", PageTour.At(t.Find(RewardPages).GetChild(0).GetChild(0), 0, 150)),
            PixelProbe.Colour("reward page card", PageTour.At(t.Find(RewardPages).GetChild(0), 470, -230), White),
        ]),
        Shared("badges", t =>
        [
            PixelProbe.Colour("badges tab, chosen", t.At("Canvas/Home/TabBar/Tab2", -120), Violet),
            PixelProbe.Colour("won first check-in card", t.At("Canvas/Home/Panels/Badges/Ach0", 470, -110), White),
            PixelProbe.Colour("profile card, not won", t.At("Canvas/Home/Panels/Badges/Ach1", 470, -110), Unwon),
        ]),
        Shared("profile", t =>
        [
            PixelProbe.Colour("name edit button", t.At("Canvas/Profile/Body/Content/Personal/NameRow/Edit", 0, 35), Violet),
            PixelProbe.NoInk("a short prompt, not a name, on the badge", t.At(Badge + "/Name", 110), new(70, 20), White, 30),
            PixelProbe.Colour("personal data card", t.At("Canvas/Profile/Body/Content/Personal", 480), White),
            PixelProbe.Colour("profile highlight", t.At("Canvas/Nav/Profile/Highlight", -80), Highlight, 10),
        ]),
        new("profile-edited", ProfileEdited, t =>
        [
            PixelProbe.Ink("the typed name's end on the badge", t.At(Badge + "/Name", 110), new(70, 20), White, 30),
            PixelProbe.Ink("the typed e-mail's end on the badge", t.At(Badge + "/Email", -350), new(30, 12), White, 30),
            PixelProbe.Ink("the badge's own deep violet under its texts", t.At(Badge, 300, -120), new(30, 20), "#32206D", 30),
            PixelProbe.Colour("personal data card", t.At(Personal, 480), White),
            PixelProbe.Colour("profile highlight", t.At("Canvas/Nav/Profile/Highlight", -80), Highlight, 10),
        ]),
        new("wrong-code", WrongCode, t =>
        [
            PixelProbe.Colour("the no-reward icon", t.At(Card + "/WrongIcon", 0, -110), Coral, 12),
            PixelProbe.Colour("no reward picture", t.At(Card + "/Picture", 0, 240), White),
            PixelProbe.Colour("OK button", t.At(Card + "/Accept", -300), Violet),
        ]),
        new("download-progress", DownloadProgress, t =>
        [
            PixelProbe.Colour("filled part of the progress bar", t.At(ProgressBar, -300), Mint),
            PixelProbe.Colour("part still to come", t.At(ProgressBar, 290), "#685A98", 16),
            PixelProbe.Colour("no sticker for the new account", t.At("Canvas/Home/Panels/Collection/Stickers/Row/Sticker0"), White),
            PixelProbe.Colour("collection tab, chosen", t.At("Canvas/Home/TabBar/Tab0", -120), Violet),
        ]),
        new("no-connection", NoConnection, t =>
        [
            PixelProbe.Colour("notice banner", t.At("Canvas/Notice/Banner", -470), Ember),
            PixelProbe.Colour("notice banner's other end", t.At("Canvas/Notice/Banner", 470), Ember),
            PixelProbe.Colour("collection tab, chosen", t.At("Canvas/Home/TabBar/Tab0", -120), Violet),
        ]),
        new("enter-code", EnterCode, t =>
        [
            PixelProbe.Colour("code box's check-in button", t.At(CodeBox + "/CheckIn", -170), Violet),
            PixelProbe.Colour("code box's cancel button", t.At(CodeBox + "/Cancel", -170), Mist),
            PixelProbe.Colour("code field", t.At(CodeBox + "/Field", 380), Mist),
            PixelProbe.Colour("scanner page under the box", t.At("Canvas/Scanner", -500, -820), Night),
        ]),
        new("past-events", PastEvents, t =>
        [
            PixelProbe.Red("kept reward's picture", PageTour.At(t.Find(PastEventsContent).GetChild(1).GetChild(0), 0, 100)),
            PixelProbe.Colour("kept reward's card", PageTour.At(t.Find(PastEventsContent).GetChild(1), 470, -150), White),
            PixelProbe.Colour("page under the event's name", PageTour.At(t.Find(PastEventsContent).GetChild(0), 480, 0), Mist),
        ]),
    ];

    private const string CodeBox = "Canvas/Scanner/CodeBox/Card";
    /// <summary>
    /// The probes count on the order of the children: child 0 holds the event's name, child 1 is
    /// the first kept reward's card, and that card's own child 0 is its picture.
    /// </summary>
    private const string PastEventsContent = "Canvas/PastEvents/Body/Content";

    /// <summary>
    /// With three of seven pictures loaded the bar is about 43 % full, so the probe at -300 meets
    /// the filled part and the one at 290 the part still to come.
    /// </summary>
    private const string ProgressBar = "Canvas/Home/Header/Progress/Bar";

    /// <summary>A page of the program's own tour, reached by its steps.</summary>
    private static PageStep Shared(string page, Func<TourContext, IEnumerable<PixelProbe>> probes) =>
        new(page, t => t.Play(VisitorTour.Steps.Single(s => s.Page == page)), probes);

    /// <summary>Name, e-mail and birth date typed into the profile's rows; the badge shows what they store.</summary>
    private static void ProfileEdited(PageTour t)
    {
        // A row's Edit button is clicked before its field is typed into, the same way for all
        // three rows.
        t.Click(Personal + "/NameRow/Edit");
        t.App.Type(Personal + "/NameRow/Field", LongName);
        t.Click(Personal + "/EmailRow/Edit");
        t.App.Type(Personal + "/EmailRow/Field", "augusta.ada@example.org");
        t.Click(Personal + "/DateRow/Edit");
        // Eight digits without separators; the badge must show 10.12.1815, so splitting them two,
        // two and four is left to the app.
        t.App.Type(Personal + "/DateRow/Field", "10121815");
        // Expect does not wait, so the app gets two steps here to carry the typed values over to
        // the badge.
        t.Host.Step(2);
        Expect(t.Find(Badge + "/Name").Require<Text>().text == LongName, "the badge to show the typed name");
        Expect(t.Find(Badge + "/Date").Require<Text>().text == "10.12.1815", "the badge to show the typed birth date");
    }

    /// <summary>
    /// The scanner left by its back control while a box is open, then a code that belongs to no event
    /// (put into the box as if such a code had been scanned) checked in.
    /// </summary>
    private static void WrongCode(PageTour t)
    {
        // The step before ended on the profile, and the scan button used next is on the home page.
        t.Click("Canvas/Nav/Home");
        t.Host.Advance(1);
        // This first visit is there to be left again: it shows that the back control takes the
        // open box away together with the scanner. The second visit below is the one that checks a
        // code in.
        OpenScannerUntilBox(t);
        t.Click("Canvas/Scanner/TopBar/Back");
        t.Host.Advance(0.5);
        // Root.Find gives null for an object that is not there, which makes it fit to test for
        // absence. It takes the name without the Canvas/ prefix used with t.Find.
        Expect(!t.Find("Canvas/Scanner").ActiveSelf && t.Host.Tree.Root.Find("confirmbox") is null, "the way back to close the scanner and its box");

        OpenScannerUntilBox(t);
        // Replaces the code the scanner found before Confirm is clicked, because the box's message
        // text is where the check-in takes its code from.
        t.Find("Canvas/confirmbox/Card/Message").Require<Text>().text = "NOT-A-CHECK-IN-CODE";
        // Counted before the click, since AllDone may already hold for the earlier requests.
        // Without the count the wait could end before the check-in has been sent.
        var before = t.Web.Count;
        t.Click("Canvas/confirmbox/Card/Confirm");
        t.StepUntil(() => t.Web.Count > before && t.Web.AllDone && t.Find(Card + "/WrongCode").ActiveSelf, "the answer to a code of no event");
        t.Host.Advance(1);
        // The pop-up is the one that shows won rewards as well, so its button's label is checked
        // apart from the WrongCode object.
        Expect(t.Find(Card + "/Accept/Label").Require<Text>().text == "OK", "a neutral button under a code that grants nothing");
    }

    /// <summary>
    /// Needs the home page open, and returns with the scanner showing a confirm box for the code it
    /// found.
    /// </summary>
    private static void OpenScannerUntilBox(PageTour t)
    {
        t.Click("Canvas/Home/ScanButton");
        t.StepUntil(() => t.Host.Tree.Root.Find("confirmbox") is not null, "a code found by the scanner");
    }

    /// <summary>
    /// Checks once, without letting the app run on. The text completes the sentence "the tour
    /// expected ...", so word it to fit.
    /// </summary>
    private static void Expect(bool holds, string what)
    {
        if (!holds)
        {
            throw new InvalidOperationException("the tour expected " + what);
        }
    }

    /// <summary>Another account signs in while the connection lets three of the seven pictures through.</summary>
    private static void DownloadProgress(PageTour t)
    {
        // Closes the result pop-up that WrongCode left open, before the navigation bar is used.
        t.Click(Card + "/Accept");
        t.Host.Advance(1);
        t.Click("Canvas/Nav/Home");
        t.Click("Canvas/Home/TabBar/Tab0");
        t.Host.Advance(1);
        // Set before the sign-in, because the sign-in starts the downloads. With the fourth
        // picture held back, the progress stays at three of seven for as long as the probes need
        // it.
        t.Web.HoldPicturesAfter(3);
        SignInAs(t, "second.near");
        t.StepUntil(() => t.Find("Canvas/Home/Header/Progress/Label").Require<Text>().text == "3 of 7 rewards", "three of seven pictures");
    }

    /// <summary>The rest arrive; then a sign-in finds no connection at all.</summary>
    private static void NoConnection(PageTour t)
    {
        // The held pictures are let through and waited for before the connection is cut, so that
        // the sign-in below is what meets the missing connection and the progress bar is gone from
        // the page.
        t.Web.ReleasePictures();
        t.StepUntil(() => t.Web.AllDone && !t.Find("Canvas/Home/Header/Progress").ActiveSelf, "the rest of the pictures");
        t.Web.Offline = true;
        // The signed-in account asks again (a designer's "always fetch"): offline it goes on into its own home.
        t.Host.Tree.Root.Require<LoadParams>().testNewData = true;
        SignInAs(t, "second.near");
        t.StepUntil(() => t.Find("Canvas/Notice/Banner").ActiveSelf, "the notice");
        // The wait above ends as soon as the banner is switched on; this gives it a little more
        // time before it is probed.
        t.Host.Advance(0.3);
    }

    /// <summary>Back online, a code typed on the scanner page, opened before the camera finds one.</summary>
    private static void EnterCode(PageTour t)
    {
        // Undoes both switches that NoConnection set. They belong to the app that plays the whole
        // journey and would otherwise stay in force for the remaining steps.
        t.Web.Offline = false;
        t.Host.Tree.Root.Require<LoadParams>().testNewData = false;
        t.Click("Canvas/Nav/Home");
        t.Click("Canvas/Home/ScanButton");
        t.Click("Canvas/Scanner/EnterCode");
        // The code is typed but not checked in: the step ends with the box open, which is what its
        // probes look at and what PastEvents expects to find.
        t.Find(CodeBox + "/Field").Require<InputField>().Type("KEEPSAKE");
        t.Host.Advance(1);
    }

    /// <summary>The first account's reward, kept when the second account signed in, on the profile's past events.</summary>
    private static void PastEvents(PageTour t)
    {
        // Closes from the top down what EnterCode left open, first the code box and then the
        // scanner, to get back to the navigation bar.
        t.Click(CodeBox + "/Cancel");
        t.Click("Canvas/Scanner/TopBar/Back");
        t.Click("Canvas/Nav/Profile");
        t.Host.Advance(1);
        t.Click("Canvas/Profile/Body/Content/Keepsakes/PastEvents");
        t.Host.Advance(0.5);
    }

    /// <summary>As the login page would: its fields, then its button's sign-in (the page itself stays hidden).</summary>
    private static void SignInAs(PageTour t, string account)
    {
        // The account goes in first, because the sign-in started by myNFTNum reads it from this
        // field. Setting the text directly works without opening the login page.
        t.Find("Canvas/Login/Card/Account").Require<InputField>().text = account;
        t.Host.Tree.Root.Require<LoadParams>().myNFTNum();
    }
}
