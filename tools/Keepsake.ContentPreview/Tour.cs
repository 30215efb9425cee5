/*
 * Lists the scenes that the preview program plays in order on one host. Nothing is reset between
 * them: each Reach starts from the state the previous scene left, so reordering or dropping one
 * affects those after it. Settle is the time to let pass before the picture is taken.
 */
using System.Numerics;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.ContentPreview;

/// <summary>The pages of the Start tree in the order a visitor meets them.</summary>
internal static class Tour
{
    public static IReadOnlyList<Scene> Scenes { get; } =
    [
        new("01-splash", _ => { }),
        new("02-login", h =>
        {
            h.Find("Canvas/Login/Card/Event").Require<InputField>().text = "Demo Fest";
            h.Find("Canvas/Login/Card/Account").Require<InputField>().text = "visitor.near";
        }, Settle: 3),
        new("03-pin", h =>
        {
            Click(h, "Canvas/Login/Card/SignIn");
            // Enters just the first two digits, so the picture shows an unfinished pin. The next
            // scene types the rest into the same field.
            h.Find("Canvas/Pin/Field").Require<InputField>().Type("24");
        }),
        new("04-home", h =>
        {
            h.Find("Canvas/Pin/Field").Require<InputField>().Type("68");
            // Gives the runtime one short step with the whole pin entered before Register's
            // actions run.
            h.Runtime.Step(0.02f);
            Click(h, "Canvas/Pin/RegisterWindow/Register");
            // Runs after Register, so the sample data is laid over whatever that click set up.
            SampleCollection.Fill(h);
        }, Settle: 0.5),
        new("05-rewards", h => Click(h, "Canvas/Home/TabBar/Tab1"), Settle: 1),
        new("06-badges", h => Click(h, "Canvas/Home/TabBar/Tab2"), Settle: 1),
        new("07-history", h => Click(h, "Canvas/Nav/History"), Settle: 1),
        new("08-profile", h => Click(h, "Canvas/Nav/Profile"), Settle: 1),
        new("09-profile-lower", h => h.Find("Canvas/Profile/Body").Require<ScrollView>().ScrollBy(new Vector2(0, 1500))),
        new("10-scanner", h =>
        {
            Click(h, "Canvas/Nav/Home");
            Click(h, "Canvas/Home/ScanButton");
        }, Settle: 1),
        new("11-confirmbox", h =>
        {
            h.Runtime.ConfirmBox.Open("Check-in code", "DEMO-FEST-CHECKIN-3", "cancel", "jump to link", () => { }, () => { });
        }),
        new("12-popup-waiting", h =>
        {
            // Clears away the box opened by the previous scene and hides the scanner, which would
            // otherwise still be there behind the popup.
            h.Find("Canvas/confirmbox").Remove();
            h.Find("Canvas/Scanner").SetActive(false);
            h.Tree.Root.Require<CallPopUp>().CallWin();
        }, Settle: 1),
        new("13-popup-reward", h =>
        {
            // Switches the card from waiting to reward by hand, since no reward arrives in the
            // preview.
            var card = h.Find("Canvas/ResultPopup/Card");
            card.Find("Spinner")!.SetActive(false);
            card.Find("Waiting")!.SetActive(false);
            card.Find("Picture")!.SetActive(true);
            card.Find("NewReward")!.SetActive(true);
            card.Find("Accept")!.SetActive(true);
        }),
        new("14-photo", h =>
        {
            Click(h, "Canvas/ResultPopup/Card/Accept");
            Click(h, "Canvas/Nav/Profile");
            Click(h, "Canvas/Profile/Body/Content/Credentials/AddPhoto");
        }, Settle: 1),
        new("15-diagnostics", h => Click(h, "Canvas/Profile/Body/Content/Account/Diagnostics"), Settle: 0.2),
    ];

    /// <summary>
    /// Runs the button's actions directly instead of simulating a pointer, so the button's place on
    /// screen plays no part.
    /// </summary>
    private static void Click(HeadlessHost host, string path) => host.Find(path).Require<Button>().RunClickActions();
}
