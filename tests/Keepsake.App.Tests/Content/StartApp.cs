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

    public static void Click(this HeadlessHost host, string path) => host.Find(path).Require<Button>().RunClickActions();

    /// <summary>Splash, login with the demo event and account, a new PIN: the visitor ends on home.</summary>
    public static HeadlessHost SignedIn(int rewards = 3)
    {
        var host = Launch(rewards);
        SignInFrom(host);
        return host;
    }

    /// <summary>From a launched app: the splash, the login with the demo event and account, a new PIN.</summary>
    public static void SignInFrom(HeadlessHost host)
    {
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = Event;
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = Account;
        host.Click("Canvas/Login/Card/SignIn");
        host.Step();
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("2468");
        host.Step();
        host.Click("Canvas/Pin/RegisterWindow/Register");
        host.Advance(0.5);
    }
}
