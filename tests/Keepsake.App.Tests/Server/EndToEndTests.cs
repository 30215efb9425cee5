/*
 * Runs the app's flows over real HTTP against one server shared by the class, stepping the
 * headless host while requests complete on other threads. Scene wires a host to the server through
 * a counting web client, and SignIn and CheckIn press the buttons and wait until the matching
 * requests are done. Sign-in comes first in each test, because the flows after it need the
 * pictures and the stored account. Request counts then show what was fetched, and the stored
 * record shows what was won.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Server;

/// <summary>The sign-in, check-in and sync against the real companion server on loopback, with the desktop's web client and codec.</summary>
public sealed class EndToEndTests(DemoRewardsServer server) : IClassFixture<DemoRewardsServer>, IDisposable
{
    private const int DemoRewards = 7;
    private readonly SkiaPictureCodec _codec = new();
    private readonly List<HttpWebClient> _clients = new();
    /// <summary>
    /// The server outlives each test, so a random account per test instance keeps the check-ins of
    /// one test out of another's won list.
    /// </summary>
    private readonly string _account = "visitor-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose()
    {
        // xUnit makes a new instance for each test and disposes it afterwards, so this closes just
        // the clients that test opened.
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    /// <summary>A scene on the real server; a later scene may take over the store and files of an earlier one, as a restart would.</summary>
    private (ServerScene Scene, CountingWebClient Web) Scene(HeadlessHost? restartOf = null)
    {
        var http = new HttpWebClient(_codec);
        _clients.Add(http);
        var web = new CountingWebClient(http);
        var host = new HeadlessHost
        {
            ServerBaseAddress = server.BaseUrl,
            WebOverride = web,
            Pictures = _codec,
            Preferences = restartOf?.Preferences ?? new MemoryPreferenceStore(),
            Files = restartOf?.Files ?? new MemoryDataFolder(),
        };
        // For a restart the saved record is read back from the earlier host's preferences and
        // handed to Start; a fresh scene gets null.
        var stored = restartOf is null ? null : RecordJson.Read<GameParams>(restartOf.Preferences.Values[PlayerRecordStore.Key]);
        var scene = ServerScene.Start(stored, host);
        scene.TypeSignIn("demo", _account);
        return (scene, web);
    }

    private static void SignIn(ServerScene scene, CountingWebClient web)
    {
        scene.SignIn.myNFTNum();
        // AllDone alone is true while nothing has been sent, and the sprites alone do not show
        // that the requests have ended, so both are awaited.
        scene.Host.StepUntil(() => scene.Collection.myPic.Take(DemoRewards).All(s => s is not null) && web.AllDone, "seven reward sprites");
    }

    private static void CheckIn(ServerScene scene, CountingWebClient web, string code)
    {
        // Earlier requests are already done, so AllDone would hold at once; waiting for the count
        // to grow makes sure the new request is the one awaited.
        var before = web.Requests.Count;
        scene.Message.Require<Text>().text = code;
        scene.ConfirmCode();
        scene.Host.StepUntil(() => web.Requests.Count > before && web.AllDone, "the check-in answer");
        // A finished request is noticed by the scene only when it is stepped, so these frames let
        // the verdict be shown and saved.
        scene.Host.Step(2);
    }

    /// <summary>
    /// Each check-in adds a history entry, so the history is emptied in the record passed in, and
    /// the rest is compared as one text.
    /// </summary>
    private static string WithoutHistory(GameParams record)
    {
        record.myHistory = [];
        return RecordJson.Write(record);
    }

    [Fact]
    public void Signing_in_caches_seven_png_pictures_and_fills_grid_strip_and_sprites()
    {
        var (scene, web) = Scene();
        SignIn(scene, web);

        Assert.Equal(DemoRewards, scene.Stored.myRewNum);
        // Nine requests in all: the count, the links and one for each of the seven pictures.
        Assert.Equal(2 + DemoRewards, web.Requests.Count);
        for (var i = 0; i < DemoRewards; i++)
        {
            var cached = _codec.Decode(scene.Host.Files.Read(i + ".png"));
            Assert.NotNull(cached);
            Assert.Equal((450, 450), (cached.Width, cached.Height));
            Assert.NotNull(scene.Grid.GetChild(i).Require<Image>().sprite);
            Assert.NotNull(scene.Strip.GetChild(i).Require<Image>().sprite);
            Assert.Equal(new PixelRect(0, 0, 450, 450), scene.Collection.myPic[i]!.Rect);
        }
        Assert.Equal(DemoRewards, scene.Grid.ChildCount);
        // The grid comes to 50 + 1350 = 1400 high. The strip's width of 7800 uses a factor of six,
        // one less than the number of rewards.
        Assert.Equal(50 + 3 * 450, scene.Grid.Size.Y);
        Assert.Equal(6 * 1300, scene.Strip.Size.X);
    }

    [Fact]
    public async Task A_valid_code_wins_and_saves_and_the_same_code_again_is_already_won_and_changes_nothing()
    {
        var (scene, web) = Scene();
        SignIn(scene, web);
        var code = await server.DemoCodeAsync(3);

        CheckIn(scene, web, code);
        Assert.True(scene.GetTxt.ActiveSelf);
        Assert.True(scene.Stored.myNFT[3]);
        var won = Assert.Single(scene.Stored.nftList);
        Assert.Equal((3, "Green Square"), (won.index, won.title));
        Assert.NotNull(Assert.Single(scene.PagesContent.Children).GetChild(0).Require<Image>().sprite);
        Assert.True(scene.Strip.GetChild(3).ActiveSelf);

        scene.GetTxt.SetActive(false);
        // Taken after the win, so the comparison covers only what the second check-in does.
        var before = WithoutHistory(scene.Stored);
        CheckIn(scene, web, code);
        Assert.True(scene.SameReword.ActiveSelf);
        Assert.False(scene.GetTxt.ActiveSelf);
        Assert.Equal(before, WithoutHistory(scene.Stored));
        Assert.NotEqual("", scene.Stored.myHistory[1]);
    }

    [Fact]
    public void A_wrong_code_grants_nothing_but_still_records_the_first_check_in_and_a_history_entry()
    {
        var (scene, web) = Scene();
        SignIn(scene, web);

        // The quote, ampersand and ü must survive encoding and reach the server as part of the
        // code, not as extra query text.
        CheckIn(scene, web, "NOT-A-CODE ' & ü");

        Assert.True(scene.WrongQR.ActiveSelf);
        var stored = scene.Stored;
        Assert.All(stored.myNFT, Assert.False);
        Assert.Empty(stored.nftList);
        Assert.True(stored.myAch[0]);
        Assert.NotEqual("", stored.myHistory[0]);
    }

    [Fact]
    public async Task A_sync_rebuilds_the_same_won_list_from_the_server()
    {
        var (scene, web) = Scene();
        SignIn(scene, web);
        CheckIn(scene, web, await server.DemoCodeAsync(5));
        CheckIn(scene, web, await server.DemoCodeAsync(1));
        // Copied before the record is partly cleared, to have something to hold the sync result
        // against.
        var won = scene.Stored.nftList.Select(r => (r.index, r.title, r.description)).ToList();
        scene.Host.Runtime.Records().ClearPartPrefs();

        var before = web.Requests.Count;
        scene.Sync.GoSync();
        scene.Host.StepUntil(() => web.Requests.Count > before && web.AllDone, "the sync answer");
        scene.Host.Step(2);

        Assert.Equal([5, 1], won.Select(r => r.index));
        // Both sides are sorted by index because the sync need not return the rewards in the order
        // they were won, here 5 before 1.
        Assert.Equal(won.OrderBy(r => r.index), scene.Stored.nftList.Select(r => (r.index, r.title, r.description)).OrderBy(r => r.index));
        Assert.Equal([1, 5], Enumerable.Range(0, 30).Where(i => scene.Stored.myNFT[i]));
        Assert.Equal(2, scene.PagesContent.ChildCount);
    }

    [Fact]
    public void Signing_in_again_with_the_same_event_and_account_and_re_use_allowed_sends_no_request()
    {
        var (first, firstWeb) = Scene();
        SignIn(first, firstWeb);

        // Takes over the first host's preferences and files and uses the same account, so event,
        // account and cached pictures all match.
        var (again, web) = Scene(restartOf: first.Host);
        again.SignIn.testNewData = false;
        again.SignIn.myNFTNum();
        // The cached pictures are decoded on workers: steps until they are in, then the reveal delay.
        again.Host.StepUntil(() => again.Collection.myPic.Take(DemoRewards).All(s => s is not null), "the cached sprites");
        again.Host.Advance(0.2);

        // This counter belongs to the restarted scene alone; the first scene's requests are not in
        // it.
        Assert.Empty(web.Requests);
        Assert.All(again.Grid.Children, c => Assert.NotNull(c.Require<Image>().sprite));
    }
}
