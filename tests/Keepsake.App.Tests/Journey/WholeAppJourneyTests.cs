/*
 * Takes one visitor from splash to log-out in a single test, where each stage starts from the
 * state the one before it left, so the stages cannot be reordered. Launch wires a headless host to
 * the server, the demo camera and a counting web client; the test then alternates between acting
 * on the host and stepping frames until an answer has arrived. Server waits combine a request
 * count with AllDone and, where the screen shows it, a visible change. Codes and rewards read from
 * the server's store at the start are what the screens are compared with, so no particular prize
 * is assumed.
 */
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Record;
using Keepsake.App.Tests.Content;
using Keepsake.App.Tests.Server;
using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Server.Storage;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Journey;

/// <summary>
/// A visitor's whole first visit, on the real Start tree, against the real companion server on loopback,
/// through the desktop's web client, picture codec, demo camera and QR decoder. Only buttons, fields and
/// frames drive it; the assertions are on what the visitor would see.
/// </summary>
public sealed class WholeAppJourneyTests(DemoRewardsServer server) : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const string DemoEvent = "demo";
    /// <summary>
    /// Also the upper bound for reward indexes: pictures, board cells, strip items and stickers are
    /// all addressed as 0 to 6.
    /// </summary>
    private const int DemoRewards = 7;
    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    private const string Stickers = "Canvas/Home/Panels/Collection/Stickers/Row";
    private const string RewardPages = "Canvas/Home/Panels/Rewards/Pages/Content";
    private const string Popup = "Canvas/ResultPopup";
    /// <summary>
    /// The eight bytes that open a PNG file. Comparing them shows that the cache holds PNG data,
    /// which a successful decode alone would not prove.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Eight hex digits of a new GUID give each run its own account, so the single win expected
    /// below does not depend on grants stored for an earlier visitor.
    /// </summary>
    private readonly string _account = "visitor-" + Guid.NewGuid().ToString("N")[..8];
    private readonly SkiaPictureCodec _codec = new();
    /// <summary>
    /// Null until Launch creates it, which is why Dispose has to allow for a test that failed
    /// before launching.
    /// </summary>
    private HttpWebClient? _http;

    public void Dispose() => _http?.Dispose();

    [Fact]
    public async Task A_visitor_signs_in_scans_a_demo_code_wins_its_reward_syncs_and_logs_out()
    {
        // Ordered by reward index because this list also becomes the demo camera's cards, in the
        // same order.
        var codes = (await server.Host.Store.ListCodesAsync(DemoEvent)).OrderBy(c => c.RewardIndex).ToList();
        var rewards = await server.Host.Store.ListRewardsAsync(DemoEvent);
        var (host, web) = Launch(codes.Select(c => c.Code).ToList());

        // Splash, then the login page.
        Assert.True(host.Find("Canvas/Splash").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Login").ActiveSelf);
        host.Advance(3);
        Assert.False(host.Find("Canvas/Splash").ActiveSelf);
        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);

        // Login: the visitor types the event and account, then signs in.
        TypeInto(host, "Canvas/Login/Card/Event", DemoEvent);
        TypeInto(host, "Canvas/Login/Card/Account", _account);
        host.Click("Canvas/Login/Card/SignIn");
        // One frame is enough here: the PIN page must follow the click without waiting for a
        // server answer.
        host.Step();
        Assert.False(host.Find("Canvas/Login").ActiveSelf);
        Assert.True(host.Find("Canvas/Pin/RegisterWindow").ActiveInHierarchy);

        // PIN registration: one star per typed digit, then home with the bottom bar.
        var pin = host.Find("Canvas/Pin/Field").Require<InputField>();
        // Typing is left open, unlike in TypeInto, because the stars have to appear while the
        // visitor is still entering digits.
        pin.StartTyping();
        pin.Type("2468");
        host.Step();
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal("*", host.Find($"Canvas/Pin/Cells/Cell{i}/Digit").Require<Text>().text));
        host.Click("Canvas/Pin/RegisterWindow/Register");
        host.Advance(0.5);
        Assert.False(host.Find("Canvas/Pin").ActiveSelf);
        Assert.True(host.Find("Canvas/Home").ActiveInHierarchy);
        Assert.True(host.Find("Canvas/Nav").ActiveInHierarchy);

        // Sign-in to the demo event: seven PNG pictures cached, the board and strip laid out with them.
        host.StepUntil(() => web.Requests.Count >= 2 + DemoRewards && web.AllDone && host.Find(Board).ChildCount == DemoRewards, "the sign-in and its pictures");
        // A finished request is not yet a finished screen; ten more frames let the app act on the
        // last answers before anything is checked.
        host.Step(10);
        Assert.Equal(DemoRewards, Record(host).myRewNum);
        Assert.Equal(_account, host.Find("Canvas/Home/Header/Account").Require<Text>().text);
        for (var i = 0; i < DemoRewards; i++)
        {
            var bytes = host.Files.ReadAllBytes(host.Files.PathOf(i + ".png"));
            Assert.Equal(PngSignature, bytes.Take(8));
            // Size gives null for a picture that could not be decoded, so a bad file fails this
            // comparison instead of throwing.
            Assert.Equal((450, 450), Size(_codec.Decode(bytes)));
            var cell = host.Find(Board).GetChild(i);
            Assert.Equal((450, 450), Size(cell.Require<Image>().sprite?.Picture));
            // Child 0 is the veil over the cell. It is the mark used below to tell won rewards
            // from the rest.
            Assert.True(cell.GetChild(0).ActiveSelf, $"cell {i} is veiled until won");
        }
        Assert.All(host.Find(Strip).Children, item => Assert.False(item.ActiveSelf));
        Assert.All(host.Find(Stickers).Children, sticker => Assert.False(sticker.ActiveSelf));

        // The scanner opens through its control; the demo camera's first card is found and offered.
        host.Click("Canvas/Home/ScanButton");
        Assert.True(host.Find("Canvas/Scanner").ActiveInHierarchy);
        // Searched from the root because that lookup gives null while the box does not exist,
        // which lets the wait poll for it.
        host.StepUntil(() => host.Tree.Root.Find("confirmbox") is not null, "a code found by the scanner");
        var box = host.Find("Canvas/confirmbox");
        var code = box.Find("Card/Message")!.Require<Text>().text;
        // The box's message is the scanned code itself, so it tells which reward is at stake.
        // Single fails if the text is not exactly one of the server's codes.
        var won = Assert.Single(codes, c => c.Code == code).RewardIndex;
        var prize = Assert.Single(rewards, r => r.Index == won);
        Assert.Equal("detect qr code", box.Find("Card/Title")!.Require<Text>().text);
        Assert.Equal("jump to link", box.Find("Card/Confirm/Label")!.Require<Text>().text);
        Assert.NotNull(host.Find("Canvas/Scanner/Camera").Require<PictureView>().feed);
        Assert.Contains("sounds/beep.wav", host.Audio.Played);

        // "jump to link": the scanner closes, the pop-up rises and the server grants the reward.
        var before = web.Requests.Count;
        host.Click("Canvas/confirmbox/Card/Confirm");
        host.StepUntil(() => web.Requests.Count > before && web.AllDone && host.Find(Popup + "/Card/NewReward").ActiveSelf, "the check-in answer");
        // The answer can arrive while the pop-up is still moving, so time is given for it to reach
        // its resting height of 0, checked below to within 0.5.
        host.Advance(1);
        Assert.False(host.Find("Canvas/Scanner").ActiveSelf);
        Assert.Null(host.Tree.Root.Find("confirmbox"));
        Assert.Equal(0f, host.Find(Popup).Position.Y, 0.5f);
        Assert.False(host.Find(Popup + "/Card/Spinner").ActiveSelf);
        Assert.True(host.Find(Popup + "/Card/Picture").ActiveSelf);
        var shown = host.Find(Popup + "/Card/Picture").Require<Image>().sprite?.Picture;
        // Compared pixel by pixel with the cached file of the won index, so showing another
        // reward's picture of the same size would fail.
        Assert.Equal(_codec.Decode(host.Files.ReadAllBytes(host.Files.PathOf(won + ".png")))!.Pixels, shown?.Pixels);

        var wonCell = host.Find(Board).GetChild(won);
        Assert.Equal(Colour.White, wonCell.Require<Image>().color);
        Assert.False(wonCell.GetChild(0).ActiveSelf);
        Assert.False(wonCell.GetChild(1).ActiveSelf);
        // The win must touch one cell only: with reward 2 won, for example, cells 0, 1 and 3 to 6
        // keep their veils.
        Assert.All(Enumerable.Range(0, DemoRewards).Where(i => i != won), i => Assert.True(host.Find(Board).GetChild(i).GetChild(0).ActiveSelf));
        Assert.Equal([won], Enumerable.Range(0, DemoRewards).Where(i => host.Find(Strip).GetChild(i).ActiveSelf));
        // Pages exist only for won rewards, unlike board cells, so there is one page here whatever
        // the index. Its children 1 and 2 hold the title and description.
        var page = Assert.Single(host.Find(RewardPages).Children);
        Assert.Equal(prize.Title, page.GetChild(1).Require<Text>().text);
        Assert.Equal(prize.Description, page.GetChild(2).Require<Text>().text);
        Assert.True(host.Find("Canvas/History/List/Row0").ActiveSelf);
        Assert.NotEqual("", host.Find("Canvas/History/List/Row0/When").Require<Text>().text);
        // Row1 staying hidden shows that a single check-in was entered in the history once.
        Assert.False(host.Find("Canvas/History/List/Row1").ActiveSelf);
        Assert.Equal(Colour.White, host.Find("Canvas/Home/Panels/Badges/Ach0").Require<Image>().color);
        Assert.False(host.Find("Canvas/Home/Panels/Badges/Ach0/Locked").ActiveSelf);
        Assert.True(host.Find("Canvas/Home/Panels/Badges/Ach1/Locked").ActiveSelf);
        Assert.True(Record(host).myAch[0]);

        host.Click(Popup + "/Card/Accept");
        host.Advance(1);
        // The resting place is read from a marker in the tree, so moving the marker in the content
        // does not break this check.
        Assert.Equal(host.Find("Canvas/Marks/PopupHidden").Position.Y, host.Find(Popup).Position.Y, 0.5f);

        // The new reward's sticker shows at once; the sync brings the won list back from the server and keeps it.
        Assert.True(host.Find(Stickers).GetChild(won).ActiveSelf);
        // Noted again for the same reason as before the check-in: every earlier request is already
        // done.
        before = web.Requests.Count;
        host.Click("Canvas/Home/Header/Sync");
        host.StepUntil(() => web.Requests.Count > before && web.AllDone, "the sync answer");
        host.Step(10);
        Assert.Equal([won], Enumerable.Range(0, host.Find(Stickers).ChildCount).Where(i => host.Find(Stickers).GetChild(i).ActiveSelf));
        var synced = Assert.Single(Record(host).nftList);
        Assert.Equal((won, prize.Title, prize.Description), (synced.index, synced.title, synced.description));
        // The sync lists a reward the record already holds, and it must not add a second page for
        // it.
        Assert.Single(host.Find(RewardPages).Children);
        Assert.Empty(host.Log.Warnings);

        // Log-out from the profile: asked first, then a fresh record, no cached pictures, Start again.
        host.Click("Canvas/Nav/Profile");
        host.Advance(1);
        Assert.Equal(0f, host.Find("Canvas/Profile").Position.X, 0.5f);
        // The button sits inside the profile's scrolling content, so it is brought into view
        // before it is clicked.
        host.ScrollIntoView("Canvas/Profile/Body/Content/Account/LogOut");
        host.Click("Canvas/Profile/Body/Content/Account/LogOut");
        Assert.True(host.Find("Canvas/LogoutConfirm").ActiveInHierarchy);
        host.Click("Canvas/LogoutConfirm/Card/Confirm");
        host.Step();

        Assert.Equal("Start", host.Tree.Name);
        Assert.True(host.Find("Canvas/Splash").ActiveInHierarchy);
        Assert.False(host.Find("Canvas/Home").ActiveSelf);
        // Compared as stored text, so any field of the old record that survives log-out shows up
        // as a difference from a new GameParams.
        Assert.Equal(RecordJson.Write(new GameParams()), host.Preferences.GetString(PlayerRecordStore.Key));
        Assert.All(Enumerable.Range(0, DemoRewards), i => Assert.False(host.Files.Exists(host.Files.PathOf(i + ".png"))));
        Assert.Empty(host.Log.Warnings);
    }

    /// <summary>
    /// Builds the host and starts the Start tree. It returns the counting client as well, because
    /// the waits need its request count.
    /// </summary>
    private (HeadlessHost Host, CountingWebClient Web) Launch(IReadOnlyList<string> demoCodes)
    {
        _http = new HttpWebClient(_codec);
        var web = new CountingWebClient(_http);
        // Declared ahead of the cameras because their clock reads the host's time, while the host
        // in turn needs the cameras. Until the host is assigned, the clock reads 0.
        HeadlessHost? host = null;
        // The demo feed turns its cards by the app's own clock, so frames, not the wall clock, decide what it shows.
        var cameras = new DesktopCameras(new CameraSettings(CameraSource.Demo, DemoCodes: demoCodes), new LogCapture(), _codec,
            _ => throw new InvalidOperationException("the demo camera opens no webcam"), () => host?.Runtime.Time ?? 0,
            drawCards: draw => Task.FromResult(draw()));
        host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoPaths.Content), _codec),
            Pictures = _codec,
            WebOverride = web,
            CamerasOverride = cameras,
            ServerBaseAddress = server.BaseUrl,
        };
        host.QrDecoders = new ZxingQrDecoders();
        host.Start("Start");
        return (host, web);
    }

    /// <summary>
    /// Checks the text after editing ends, so a field that drops or alters characters fails here
    /// and not later as a puzzling sign-in.
    /// </summary>
    private static void TypeInto(HeadlessHost host, string path, string text)
    {
        var field = host.Find(path).Require<InputField>();
        field.StartTyping();
        field.Type(text);
        field.EndEditing();
        Assert.Equal(text, field.text);
    }

    /// <summary>
    /// Fetched through the controller on each call, so a check sees the record as it is now and not
    /// one held from an earlier stage.
    /// </summary>
    private static GameParams Record(HeadlessHost host) => host.Tree.Root.Require<GameParamsController>().Records().playerParams;

    private static (int, int)? Size(Picture? picture) => picture is null ? null : (picture.Width, picture.Height);
}
