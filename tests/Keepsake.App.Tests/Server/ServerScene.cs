using System.Numerics;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Server;

/// <summary>
/// A small home screen for the server exchange: the canvas tagged "canvas" with its registry and pop-up
/// caller, the result pop-up, achievements, history, reward pages, the collection board, grid and strip,
/// the sign-in fields, the sticker row and the confirm message, wired as the screen designer would.
/// </summary>
internal sealed class ServerScene
{
    /// <summary>
    /// The default host gets this as its server address and the URL helpers build on it, so a
    /// scripted answer matches a request when both start from the same text.
    /// </summary>
    public const string Base = "http://rewards.test";
    /// <summary>
    /// The board and the sticker row both get this many children, so a reward index below
    /// GameParams.MaxRewards has a cell and a sticker whatever count the test signs in with.
    /// </summary>
    public const int BoardCells = GameParams.MaxRewards;
    public static readonly Colour WonColour = new(0.2f, 0.8f, 0.3f, 1f);
    public static readonly Colour CellTemplateColour = new(0.9f, 0.9f, 0.9f, 1f);

    private ServerScene(HeadlessHost host)
    {
        Host = host;
        Root = new SceneObject("root");
        Root.AddComponent(new GameParamsController());
        Canvas = Root.CreateChild("canvas");
        Canvas.Tag = LinksCanvas.CanvasTag;

        var hidden = Canvas.At("hidden", -2000);
        var shown = Canvas.At("shown", 0);
        Popup = Canvas.At("popup", -2000);
        Popup.AddComponent(new PopupWindow { startobj = hidden, endobj = shown, spd = 100000 });
        Popup.Require<PopupWindow>().myPopup = Popup;
        Car = Popup.CreateChild("car");
        WaitTxt = Popup.CreateChild("wait");
        WrongQR = Hidden(Popup, "wrong");
        SameReword = Hidden(Popup, "same");
        GetTxt = Hidden(Popup, "got");
        AccRewPic = Hidden(Popup, "picture");
        AccRewPic.AddComponent(new Image());
        AccBut = Hidden(Popup, "accept");

        Back = Canvas.CreateChild("back");
        Back.AddComponent(new Button()).onClick.Add(() => BackPresses++, "count back presses");

        Achievements = Canvas.CreateChild("achievements");
        var entries = Enumerable.Range(0, GameParams.AchievementCount).Select(i => Cell(Achievements, "ach" + i, markers: 3)).ToArray();
        Ach = Achievements.AddComponent(new MyAciveLoadAndCheck { myAchievments = entries, actcolor = WonColour });

        History = Canvas.CreateChild("history");
        for (var i = 0; i < GameParams.HistoryLength; i++)
        {
            var row = History.CreateChild("row" + i);
            for (var c = 0; c < 3; c++)
            {
                row.CreateChild("part" + c);
            }

            row.CreateChild("time").AddComponent(new Text());
        }
        Hist = History.AddComponent(new LoadHistory());

        Pages = Canvas.CreateChild("pages");
        PagesContent = Pages.CreateChild("content");
        PagesContent.Size = new Vector2(1080, 100);
        var page = new SceneObject("page");
        page.CreateChild("picture").AddComponent(new Image());
        page.CreateChild("title").AddComponent(new Text());
        page.CreateChild("description").AddComponent(new Text());
        PageList = Pages.AddComponent(new NFTsLoadPage { myPref = page, myContent = PagesContent });

        Board = Canvas.CreateChild("board");
        for (var i = 0; i < BoardCells; i++)
        {
            Cell(Board, "cell" + i, markers: 2);
        }

        Grid = Canvas.CreateChild("grid");
        Grid.Size = new Vector2(1000, 123);
        Strip = Canvas.CreateChild("strip");
        Strip.Size = new Vector2(77, 450);
        Stickers = Canvas.CreateChild("stickers");
        for (var i = 0; i < BoardCells; i++)
        {
            Stickers.CreateChild("sticker" + i);
        }

        var collectionObject = Canvas.CreateChild("collection");
        Collection = collectionObject.AddComponent(new CollectionManageLoadCheck
        {
            myAliRew = Board, actcolor = WonColour, myAliQR = Strip,
            myCar = Car, myWaitTxt = WaitTxt, wrongQR = WrongQR, sameReword = SameReword, myGetTxt = GetTxt,
            myAccRewPic = AccRewPic, myAccBut = AccBut, myNFTDescrPage = Pages, myAchObj = Achievements,
        });
        // Reward pages show the collection's sprites, as the Start tree wires them.
        PageList.myPictures = collectionObject;

        CellTemplate = new SceneObject("cellTemplate");
        CellTemplate.AddComponent(new Image { color = CellTemplateColour });
        CellTemplate.CreateChild("marker0");
        CellTemplate.CreateChild("marker1");
        StripTemplate = new SceneObject("stripTemplate");
        StripTemplate.AddComponent(new Image());

        EventText = Canvas.CreateChild("event");
        EventText.AddComponent(new Text());
        LoginText = Canvas.CreateChild("login");
        LoginText.AddComponent(new Text());
        SignIn = Canvas.CreateChild("signin").AddComponent(new LoadParams
        {
            myAchContent = Grid, myPrefab = CellTemplate, topSliderContent = Strip, myTopPref = StripTemplate,
            myEvent = EventText, myLogin = LoginText, myPic = collectionObject,
            myAchivementsCommonList = Achievements, myHistiryList = History, myNFTPageProfile = Pages,
        });

        Sync = Canvas.CreateChild("sync").AddComponent(new SyncData
        {
            NFTPage = Pages, myAch = Achievements, myNFTAchRewords = collectionObject, topStickers = Stickers, myHist = History,
        });

        // The confirm box that offers a scanned code carries the check-in's start, as in the real tree; it
        // closes once its confirm control ran (see ConfirmCode), long before a slow answer comes.
        ConfirmBox = Canvas.CreateChild("confirmbox");
        Message = ConfirmBox.CreateChild("message");
        Message.AddComponent(new Text());
        Connect = ConfirmBox.AddComponent(new ConnectToServer { myText = Message });

        Links = Canvas.AddComponent(new LinksCanvas
        {
            mybutback = Back, myAciev = Achievements, myCollect = collectionObject, myHistory = History,
        });
        Canvas.AddComponent(new CallPopUp { myWin = Popup });
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public SceneObject Canvas { get; }
    public SceneObject Popup { get; }
    public SceneObject Car { get; }
    public SceneObject WaitTxt { get; }
    public SceneObject WrongQR { get; }
    public SceneObject SameReword { get; }
    public SceneObject GetTxt { get; }
    public SceneObject AccRewPic { get; }
    public SceneObject AccBut { get; }
    public SceneObject Back { get; }
    public SceneObject Achievements { get; }
    public MyAciveLoadAndCheck Ach { get; }
    public SceneObject History { get; }
    public LoadHistory Hist { get; }
    public SceneObject Pages { get; }
    public SceneObject PagesContent { get; }
    public NFTsLoadPage PageList { get; }
    public SceneObject Board { get; }
    public SceneObject Grid { get; }
    public SceneObject Strip { get; }
    public SceneObject Stickers { get; }
    public SceneObject CellTemplate { get; }
    public SceneObject StripTemplate { get; }
    public SceneObject EventText { get; }
    public SceneObject LoginText { get; }
    public SceneObject ConfirmBox { get; }
    public SceneObject Message { get; }
    public CollectionManageLoadCheck Collection { get; }
    public LoadParams SignIn { get; }
    public SyncData Sync { get; }
    public ConnectToServer Connect { get; }
    public LinksCanvas Links { get; }
    /// <summary>
    /// Goes up by one for each run of the click handler added to the back button in the
    /// constructor.
    /// </summary>
    public int BackPresses { get; private set; }

    /// <summary>
    /// The record the running app works on. A change made here shows in Stored only once the app
    /// has written it to the preferences.
    /// </summary>
    public GameParams Record => Host.Runtime.Records().playerParams;

    /// <summary>The box offers the code in <see cref="Message"/>, the visitor confirms, and the box closes.</summary>
    public void ConfirmCode()
    {
        // The box has to be active while GoToServer runs and is inactive straight after, so a
        // delayed answer arrives when the object carrying ConnectToServer is already switched off.
        ConfirmBox.SetActive(true);
        Connect.GoToServer();
        ConfirmBox.SetActive(false);
    }

    /// <summary>The record as stored now, read back from the preference store.</summary>
    public GameParams Stored => RecordJson.Read<GameParams>(Host.Preferences.Values[PlayerRecordStore.Key]);

    /// <summary>
    /// Builds the scene and loads it. A stored record is put into the preference store first; the
    /// strip gets one item per reward of the stored count, as a sign-in would have left it.
    /// </summary>
    public static ServerScene Start(GameParams? stored = null, HeadlessHost? host = null, Action<ServerScene>? arrange = null)
    {
        host ??= new HeadlessHost { ServerBaseAddress = Base };
        if (stored is not null)
        {
            host.Preferences.SetString(PlayerRecordStore.Key, RecordJson.Write(stored));
        }

        var scene = new ServerScene(host);
        for (var i = 0; i < (stored?.myRewNum ?? 0); i++)
        {
            ScreenTree.Copy(scene.StripTemplate, scene.Strip).SetActive(false);
        }

        arrange?.Invoke(scene);
        host.Start(scene.Root);
        return scene;
    }

    /// <summary>A record signed in to an event with a count of rewards, some of them won.</summary>
    public static GameParams SignedIn(int count, string account = "alice", string eventName = "expo", params int[] won)
    {
        var record = new GameParams { nearLogin = account, curEvent = eventName, myRewNum = count };
        // A won reward needs both its flag in myNFT and an entry in nftList. For won 0 and 1, the
        // flags at 0 and 1 are set and the list holds "Reward 0" and "Reward 1" in that order.
        foreach (var i in won)
        {
            record.myNFT[i] = true;
            record.nftList.Add(new MyReword(i, "Reward " + i, "Won " + i));
        }
        return record;
    }

    /// <summary>
    /// Sets the texts as if typed. It sends nothing; the sign-in begins when the test calls
    /// myNFTNum.
    /// </summary>
    public void TypeSignIn(string eventName, string account)
    {
        EventText.Require<Text>().text = eventName;
        LoginText.Require<Text>().text = account;
    }

    /// <summary>
    /// The quote before the account is left open, as the tests expect it in the request. The
    /// account is inserted as it stands, so this and the helpers below suit names that need no
    /// percent-encoding.
    /// </summary>
    public static string CountUrl(string account = "alice") => Base + "/status?nearid='" + account;
    public static string LinksUrl(string account = "alice") => Base + "/rewards?nearid='" + account;
    public static string CheckInUrl(string qr, string account = "alice") => Base + "/checkin?nearid='" + account + "'&qr='" + qr + "'";
    public static string SyncUrl(string account = "alice") => Base + "/rewards?nearid=" + account + "?nearid='" + account;
    public static string PictureUrl(int i) => "http://pictures.test/" + i + ".png";

    /// <summary>A links body in the server's compact form for rewards 0 to n - 1.</summary>
    public static string LinksBody(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i => "\"" + PictureUrl(i) + "\"")) + "]";

    /// <summary>A square picture whose lower-left pixel tells it apart.</summary>
    public static Picture Marked(int mark, int size = 450)
    {
        // The fill has red 10 and the marked pixel has red equal to the mark. Marks should lie in
        // 0 to 255, because the cast to byte would wrap larger ones: 256 would read back as 0.
        var p = RawPictureCodec.Solid(size, size, new Colour32(10, 20, 30, 255));
        p.SetPixel(0, 0, new Colour32((byte)mark, 0, 0, 255));
        return p;
    }

    /// <summary>Puts reward i's picture into the cache in the test codec's form.</summary>
    /// <summary>Caches picture i as the stored record's catalogue, its note naming the record's event, account and count.</summary>
    public void Cache(int i, Picture picture)
    {
        Host.Files.WriteAllBytes(Host.Files.PathOf(i + ".png"), new RawPictureCodec().EncodePng(picture));
        new CatalogueNote(Host.Files, Host.Log).Write(Record.curEvent, Record.nearLogin, Record.myRewNum);
    }

    /// <summary>
    /// Gives -1 for a missing sprite, a value no byte can have, so "no picture" never passes for a
    /// mark.
    /// </summary>
    public static int MarkOf(Sprite? sprite) => sprite is null ? -1 : sprite.Picture.GetPixel(0, 0).r;

    public Image BoardImage(int i) => Board.GetChild(i).Require<Image>();
    /// <summary>
    /// True when both markers are active. It is not the negation of MarkersHidden: with one marker
    /// on and one off, both checks are false.
    /// </summary>
    public bool MarkersShown(int i) => Board.GetChild(i).GetChild(0).ActiveSelf && Board.GetChild(i).GetChild(1).ActiveSelf;
    public bool MarkersHidden(int i) => !Board.GetChild(i).GetChild(0).ActiveSelf && !Board.GetChild(i).GetChild(1).ActiveSelf;

    private static SceneObject Hidden(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Cell(SceneObject parent, string name, int markers)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new Image { color = CellTemplateColour });
        for (var m = 0; m < markers; m++)
        {
            o.CreateChild("marker" + m);
        }

        return o;
    }
}

internal static class SceneExtensions
{
    /// <summary>
    /// Sets the local position, so y counts from the parent and not from the root.
    /// </summary>
    public static SceneObject At(this SceneObject parent, string name, float y)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(0, y, 0);
        return o;
    }
}
