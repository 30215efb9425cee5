/*
 * Runs the PIN reset on the app's real Start tree, from the restarted app's PIN page to the
 * confirm box. One test cancels and expects the PIN and photo to survive; the other confirms and
 * expects a default record, no photos and the splash screen. Both begin with
 * ReturningToThePinPage, which leaves the unlock window open.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Tests.Content;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

/// <summary>The reset on the app's own Start tree, as a holder of the device without the PIN meets it.</summary>
public sealed class StartPinResetTests
{
    /// <summary>The owner registered "2468" and photographed a passport; the app then starts again and reaches the PIN page.</summary>
    private static HeadlessHost ReturningToThePinPage()
    {
        var host = StartApp.SignedIn();
        host.Files.WriteAllBytes("/data/Passport.png", host.Pictures.EncodePng(RawPictureCodec.Solid(1280, 720, new Colour32(90, 60, 200, 255))));
        // This file already exists after StartApp.SignedIn. Checking it here gives its absence
        // after the reset a meaning.
        Assert.True(host.Files.Exists("/data/0.png"));
        // Loading the tree again on the same host stands for a restart: the screens are rebuilt
        // while files and preferences stay.
        host.Runtime.LoadTreeNow("Start");
        host.Advance(3);
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
        // With a PIN stored the page opens on unlocking, not on creating a PIN.
        Assert.True(host.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Pin/RegisterWindow").ActiveSelf);
        return host;
    }

    private static string StoredPin(HeadlessHost host) => host.Runtime.Records().playerParams.playerPin;

    [Fact]
    public void A_new_pin_over_the_stored_one_asks_and_cancelling_keeps_the_owners_pin()
    {
        var host = ReturningToThePinPage();
        // This is the value as stored, not the digits, so the later comparison would also catch
        // the same PIN being stored anew.
        var pin = StoredPin(host);
        host.Click("Canvas/Pin/LoginWindow/ToRegister");

        host.Find("Canvas/Pin/Field").Require<InputField>().Type("1111");
        host.Step();
        host.Click("Canvas/Pin/RegisterWindow/Register");
        host.Step();

        Assert.True(host.Find("Canvas/Pin/ResetConfirm").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Home").ActiveSelf);
        // The new digits are cleared as soon as the question opens, before either answer is given.
        Assert.Equal("", host.Find("Canvas/Pin/Field").Require<InputField>().text);

        host.Click("Canvas/Pin/ResetConfirm/Card/Cancel");
        host.Step();

        Assert.False(host.Find("Canvas/Pin/ResetConfirm").ActiveSelf);
        Assert.Equal(pin, StoredPin(host));
        Assert.True(host.Files.Exists("/data/Passport.png"));
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void Forgot_pin_on_the_sign_in_window_resets_to_a_fresh_start_without_the_credential_photos()
    {
        var host = ReturningToThePinPage();
        host.Click("Canvas/Pin/LoginWindow/ForgotPin");
        host.Step();
        Assert.True(host.Find("Canvas/Pin/ResetConfirm").ActiveInHierarchy);

        host.Click("Canvas/Pin/ResetConfirm/Card/Confirm");
        host.Step();

        Assert.Equal("Start", host.Tree.Name);
        Assert.True(host.Find("Canvas/Splash").ActiveInHierarchy);
        // The whole saved record must equal a new GameParams, so a reset that emptied only the PIN
        // would fail.
        Assert.Equal(RecordJson.Write(new GameParams()), host.Preferences.GetString(PlayerRecordStore.Key));
        Assert.False(host.Files.Exists("/data/Passport.png"));
        Assert.False(host.Files.Exists("/data/0.png"));
        Assert.Empty(host.Log.Warnings);
    }
}
