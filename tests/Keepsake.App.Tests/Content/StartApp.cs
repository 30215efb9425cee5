using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

/// <summary>The real Start tree in a headless host, with a scripted rewards server, and a visitor's first steps.</summary>
internal static class StartApp
{
    public const string Event = "Demo Fest";
    public const string Account = "visitor.near";
    public const string Base = "http://rewards.test";

    /// <param name="beforeStart">Puts a stored record or files in place, as an earlier run would have left them.</param>
    public static HeadlessHost Launch(int rewards = 3, Action<HeadlessHost>? beforeStart = null)
    {
        var codec = new SkiaPictureCodec();
        var host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoPaths.Content), codec),
            Pictures = codec,
            ServerBaseAddress = Base,
        };
        host.Web.Codec = codec;
        host.Web.OnPrefix(Base + "/status", WebAnswer.Ok(rewards.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var links = string.Join(",", Enumerable.Range(0, rewards).Select(i => $"\"{Base}/pictures/{i}.png\""));
        host.Web.OnPrefix(Base + "/rewards?nearid='", WebAnswer.Ok("[" + links + "]"));
        host.Web.OnPrefix(Base + "/pictures/", WebAnswer.Of(RawPictureCodec.Solid(450, 450, new Colour32(200, 120, 60, 255))));
        beforeStart?.Invoke(host);
        return host.Start("Start");
    }

    /// <summary>A tap through the hit test, as the visitor gives it: fails when the button is covered or hidden.</summary>
    public static void Click(this HeadlessHost host, string path) => host.Tap(path);

    /// <summary>Opens the profile from the bottom bar and scrolls it until the object at the path shows.</summary>
    public static void OnProfileAt(this HeadlessHost host, string path)
    {
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        host.ScrollIntoView(path);
    }

    /// <summary>Log-out as the visitor asks for it: the profile's log-out button, then the dialog's confirm.</summary>
    public static void LogOut(this HeadlessHost host)
    {
        host.OnProfileAt("Canvas/Profile/Body/Content/Account/LogOut");
        host.Click("Canvas/Profile/Body/Content/Account/LogOut");
        host.Click("Canvas/LogoutConfirm/Card/Confirm");
    }

    /// <summary>Splash, login with the demo event and account, a new PIN: the visitor ends on home.</summary>
    /// <param name="diagnostics">The diagnostics setting is on: the developer's tools are shown.</param>
    public static HeadlessHost SignedIn(int rewards = 3, bool diagnostics = false)
    {
        var host = Launch(rewards, h => h.DiagnosticsShown = diagnostics);
        SignInFrom(host);
        return host;
    }

    /// <summary>From a launched app: the splash, the login with the demo event and account, a new PIN.</summary>
    public static void SignInFrom(HeadlessHost host)
    {
        VisitorSteps.LogIn(host, Event, Account);
        VisitorSteps.EnterPin(host, "2468");
        host.Advance(0.5);
    }
}
