using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>The visitor's sign-in on the real Start tree, step by step: the login page, then the PIN page.</summary>
internal static class VisitorSteps
{
    public const string PinField = "Canvas/Pin/Field";
    public const string UnlockButton = "Canvas/Pin/LoginWindow/SignIn";
    public const string RegisterButton = "Canvas/Pin/RegisterWindow/Register";

    /// <summary>From a launched app: lets the splash pass, types the event and account and presses "Sign in".</summary>
    public static void LogIn(HeadlessHost host, string eventName, string account)
    {
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = eventName;
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = account;
        PressSignIn(host);
    }

    /// <summary>Presses "Sign in" with whatever the login fields hold.</summary>
    public static void PressSignIn(HeadlessHost host)
    {
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
    }

    /// <summary>
    /// Types the PIN and presses the PIN page's own button: unlocking when a PIN is stored (the page then
    /// opens on unlocking), registering one otherwise.
    /// </summary>
    public static void EnterPin(HeadlessHost host, string pin)
    {
        var unlocking = host.Find("Canvas/Pin/LoginWindow").ActiveInHierarchy;
        host.Find(PinField).Require<InputField>().Type(pin);
        host.Step();
        host.Click(unlocking ? UnlockButton : RegisterButton);
    }
}
