using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

/// <summary>
/// A device whose "Start" tree, made by code, holds the PIN page and a log-out control; the owner can
/// register a PIN, sign in and leave reward pictures and credential photos in the data folder.
/// </summary>
internal sealed class OwnedDevice
{
    public static readonly string[] Credentials = ["Passport.png", "Driving Lisence.png", "Vaccine Certificate.png"];

    public OwnedDevice()
    {
        ((CodeTreeSource)Host.Trees).Add("Start", () =>
        {
            Builds++;
            var root = new SceneObject("root");
            root.AddComponent(new GameParamsController());
            PinPage.AddTo(root);
            root.Child("logout").AddComponent(new LogOut());
            return root;
        });
        Host.Start("Start");
    }

    public HeadlessHost Host { get; } = new();

    /// <summary>How often the "Start" tree has been built: 1 until a reset reloads it.</summary>
    public int Builds { get; private set; }

    public PinPage Page => PinPage.In(Host);

    public LogOut LogOutButton => Host.Find("logout").Require<LogOut>();

    public GameParams Record => Host.Runtime.Records().playerParams;

    public string StoredRecord => Host.Preferences.Values[PlayerRecordStore.Key];

    /// <summary>Names of the files in the data folder, in order.</summary>
    public IEnumerable<string> FileNames => Host.Files.Files.Keys.Select(k => k["/data/".Length..]).Order();

    /// <summary>Registers "2580", signs in with a profile and a won reward, and fills the data folder.</summary>
    public void SignInAndCache(params int[] pictures)
    {
        Assert.True(Page.Register("2580"));
        Record.nearLogin = "ana.near";
        Record.myName = "Ana";
        Record.myEmail = "ana@example.org";
        Record.myDate = "01.02.1990";
        Record.myNFT[1] = true;
        Record.nftList.Add(new MyReword(1, "Badge", "Won at the gate") { got = true });
        Host.Runtime.Records().Save();
        foreach (var n in pictures)
        {
            Host.Files.WriteAllBytes($"/data/{n}.png", [1, 2, 3]);
        }

        foreach (var name in Credentials)
        {
            Host.Files.WriteAllBytes("/data/" + name, [4]);
        }

        Host.Files.WriteAllBytes("/data/30.png", [5]);
    }

    /// <summary>Lets the frame end, so that a reset's tree load takes place.</summary>
    public void EndFrame() => Host.Step();
}
