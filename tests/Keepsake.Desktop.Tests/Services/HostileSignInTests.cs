using System.Diagnostics;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tests.Pages;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>
/// The real Start tree and the real web client against a table of hostile or broken servers: every
/// sign-in and sync ends in bounded time, the requests together never hold more than the byte budget
/// and give it all back, pictures are held no larger than they are shown, and a failed exchange leaves
/// the stored record as it was. The deadlines are the settings' own, set short.
/// </summary>
public sealed class HostileSignInTests : IDisposable
{
    private const string Account = "visitor.near";
    private const int Rewards = 30;

    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    // An honest server on another port: a redirect to it must never reach it.
    private readonly HostileServer _elsewhere = new(new Dictionary<string, HostileServer.Answer>
    {
        ["/status"] = HostileServer.Text("3"),
        ["/rewards"] = HostileServer.Text("[]"),
        ["/small.png"] = HostileServer.Bytes(PngFixtures.Encode(450, 450, PngFixtures.Located(450, 450))),
    });

    private HostileServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _elsewhere.Dispose();
    }

    public enum Outcome
    {
        /// <summary>The count fails: the notice says no connection, nothing on the device changes.</summary>
        CountFails,

        /// <summary>The count fails after the server sent a status: the notice says the server had a problem, nothing changes.</summary>
        CountFailsAnswered,

        /// <summary>Sign-in works; the sync fails: the notice says so, nothing on the device changes.</summary>
        SyncFails,

        /// <summary>Every picture arrives and is held as the square it is shown as.</summary>
        PicturesShown,

        /// <summary>No picture arrives; none is cached.</summary>
        PicturesMissed,

        /// <summary>The links answer is not read: no picture is fetched, and the notice says so.</summary>
        LinksRefused,

        /// <summary>The sync goes through, keeping at most the 30 entries an event can have.</summary>
        SyncBounded,
    }

    /// <summary>The links answer naming 30 pictures of the server's own, whose address is known only once it listens.</summary>
    private static HostileServer.Answer Links(SelfAddress self, string path) => (connection, token) =>
        HostileServer.Text("[" + string.Join(",", Enumerable.Range(0, Rewards).Select(i => $"\"{self.Url}{path}?n={i}\"")) + "]")(connection, token);

    /// <summary>The hostile answers by case; the rest of the server is honest: 30 rewards with small pictures.</summary>
    private static Dictionary<string, HostileServer.Answer> Answers(string hostileCase, SelfAddress self, string elsewhere)
    {
        var small = HostileServer.Bytes(PngFixtures.Encode(450, 450, PngFixtures.Located(450, 450)));
        var answers = new Dictionary<string, HostileServer.Answer>
        {
            ["/status"] = HostileServer.Text(Rewards.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ["/rewards?nearid='"] = Links(self, "/small.png"),
            ["/rewards?nearid=" + Account] = HostileServer.Text("[]"),
            ["/small.png"] = small,
        };
        switch (hostileCase)
        {
            case "a count that drips":
                answers["/status"] = HostileServer.Drip(1000, TimeSpan.FromMilliseconds(200));
                break;
            case "a count that never comes":
                answers["/status"] = HostileServer.Silent();
                break;
            case "a chunked count without end":
                answers["/status"] = HostileServer.Endless();
                break;
            case "a count redirected to another server":
                answers["/status"] = HostileServer.Redirect(elsewhere + "/status");
                break;
            case "30 pictures of 4096 x 4096":
                answers["/rewards?nearid='"] = Links(self, "/large.png");
                answers["/large.png"] = HostileServer.Bytes(HostileServers.LargePicture);
                break;
            case "30 progressive JPEGs of 4096 x 4096":
                answers["/rewards?nearid='"] = Links(self, "/large.jpg");
                answers["/large.jpg"] = HostileServer.Bytes(LargeProgressiveJpeg.Value);
                break;
            case "30 pictures with a 1.5 MB extra chunk":
                answers["/rewards?nearid='"] = Links(self, "/chunk.png");
                answers["/chunk.png"] = HostileServer.Bytes(PngFixtures.WithExtraChunk(PngFixtures.Encode(450, 450, PngFixtures.Located(450, 450)), 1536 * 1024));
                break;
            case "30 pictures with a 31 MB extra chunk":
                answers["/rewards?nearid='"] = Links(self, "/chunk.png");
                answers["/chunk.png"] = HostileServer.Bytes(PngFixtures.WithExtraChunk(PngFixtures.Encode(450, 450, PngFixtures.Located(450, 450)), 31 * 1024 * 1024));
                break;
            case "30 pictures redirected to another server":
                answers["/rewards?nearid='"] = Links(self, "/moved.png");
                answers["/moved.png"] = HostileServer.Redirect(elsewhere + "/small.png");
                break;
            case "a links answer past 1 MB":
                answers["/rewards?nearid='"] = HostileServer.Text("[" + string.Join(",", Enumerable.Repeat("\"http://127.0.0.1/" + new string('p', 100) + "\"", 12_000)) + "]");
                break;
            case "a sync of 1,000 repeated rewards":
                answers["/rewards?nearid=" + Account] = HostileServer.Text(HostileServers.SyncBody(1000));
                break;
            case "30 chunked pictures without end":
                answers["/rewards?nearid='"] = Links(self, "/endless");
                answers["/endless"] = HostileServer.Endless();
                break;
            case "a sync of 5,000 rewards":
                answers["/rewards?nearid=" + Account] = HostileServer.Text(HostileServers.SyncBody(HostileServers.SyncListed));
                break;
            case "a sync past 1 MB":
                answers["/rewards?nearid=" + Account] = HostileServer.Text(HostileServers.SyncBody(20_000));
                break;
            case "a sync redirected to another server":
                answers["/rewards?nearid=" + Account] = HostileServer.Redirect(elsewhere + "/rewards?nearid=" + Account);
                break;
            default:
                throw new ArgumentException(hostileCase);
        }
        return answers;
    }

    public static TheoryData<string, Outcome> Cases => new()
    {
        { "a count that drips", Outcome.CountFails },
        { "a count that never comes", Outcome.CountFails },
        { "a chunked count without end", Outcome.CountFailsAnswered },
        { "a count redirected to another server", Outcome.CountFailsAnswered },
        { "30 pictures of 4096 x 4096", Outcome.PicturesShown },
        { "30 progressive JPEGs of 4096 x 4096", Outcome.PicturesShown },
        { "30 pictures with a 1.5 MB extra chunk", Outcome.PicturesShown },
        { "30 pictures with a 31 MB extra chunk", Outcome.PicturesMissed },
        { "30 pictures redirected to another server", Outcome.PicturesShown },
        { "a links answer past 1 MB", Outcome.LinksRefused },
        { "a sync of 1,000 repeated rewards", Outcome.SyncBounded },
        { "30 chunked pictures without end", Outcome.PicturesMissed },
        { "a sync of 5,000 rewards", Outcome.SyncFails },
        { "a sync past 1 MB", Outcome.SyncFails },
        { "a sync redirected to another server", Outcome.SyncFails },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_server_ends_in_bounded_time_and_memory_and_leaves_the_record(string hostileCase, Outcome outcome)
    {
        var self = new SelfAddress();
        _server = new HostileServer(Answers(hostileCase, self, _elsewhere.BaseUrl));
        self.Url = _server.BaseUrl;
        using var client = ShortDeadlineClient();
        var host = Launch(client, _server.BaseUrl, EarlierVisit);
        var stored = host.Preferences.Values[PlayerRecordStore.Key];

        SignIn(host);
        if (outcome is Outcome.CountFails or Outcome.CountFailsAnswered)
        {
            // A new account is not signed in; a server that sent a status is there: it had a problem, it is not out of reach.
            var notice = outcome == Outcome.CountFails ? LoadParams.NotSignedInNotice : LoadParams.ServerProblemNotSignedInNotice;
            PumpUntil(host, () => Notice(host) == notice, hostileCase);
            Assert.Equal(stored, host.Preferences.Values[PlayerRecordStore.Key]);
            Assert.DoesNotContain(host.Files.Files.Keys, k => k.EndsWith(".png", StringComparison.Ordinal) && !k.EndsWith("/0.png", StringComparison.Ordinal));
        }
        else if (outcome == Outcome.LinksRefused)
        {
            PumpUntil(host, () => Notice(host) == LoadParams.PicturesNotDownloadedNotice, hostileCase);
            Assert.Contains(host.Log.Warnings, w => w.StartsWith("The links answer was not read", StringComparison.Ordinal));
        }
        else
        {
            var progress = host.Tree.Behaviours().OfType<CatalogueProgress>().Single();
            PumpUntil(host, () => progress.Total == Rewards && progress.Arrived + progress.Missed == Rewards, hostileCase);
            if (outcome == Outcome.PicturesMissed)
            {
                Assert.Equal(Rewards, progress.Missed);
                Assert.DoesNotContain(host.Files.Files.Keys, k => k.EndsWith("/1.png", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(Rewards, progress.Arrived);
                AssertHeldAsShown(host);
            }
        }

        if (outcome == Outcome.SyncBounded)
        {
            host.Find("Canvas/Home/Header/Sync").Require<Button>().RunClickActions();
            PumpUntil(host, () => Notice(host).StartsWith("Up to date", StringComparison.Ordinal), hostileCase);
            var record = RecordJson.Read<GameParams>(host.Preferences.Values[PlayerRecordStore.Key]);
            Assert.Equal(GameParams.MaxRewards, record.nftList.Count);
            Assert.Equal(GameParams.MaxRewards, host.Find("Canvas/Home/Panels/Rewards/Pages/Content").ChildCount);
            Assert.Contains(host.Log.Warnings, w => w.Contains("entries past the 30", StringComparison.Ordinal));
        }

        if (outcome == Outcome.SyncFails)
        {
            var signedIn = host.Preferences.Values[PlayerRecordStore.Key];
            host.Find("Canvas/Home/Header/Sync").Require<Button>().RunClickActions();
            PumpUntil(host, () => Notice(host) == SyncData.Failed, hostileCase);
            Assert.Equal(signedIn, host.Preferences.Values[PlayerRecordStore.Key]);
            Assert.Contains(host.Log.Warnings, w => w.StartsWith("The sync", StringComparison.Ordinal));
        }

        Assert.Equal(0, _elsewhere.Hits("/status") + _elsewhere.Hits("/rewards"));
        Assert.InRange(client.PeakPictureBytesInFlight, 0, client.Options.MaxPictureBytesInFlight);
        Assert.InRange(client.PeakAnswerBytesInFlight, 0, client.Options.MaxAnswerBytesInFlight);
        PumpUntil(host, () => client.BytesInFlight == 0, "the byte budget given back");
        if (outcome == Outcome.PicturesShown)
        {
            AssertASecondStartShowsTheCache(host, hostileCase);
        }
    }

    /// <summary>
    /// The app started again over the same folders and signed in with the same pair shows every picture
    /// from the cache, asking the server for none: the cache holds only what can be shown again at once.
    /// </summary>
    private void AssertASecondStartShowsTheCache(HeadlessHost first, string hostileCase)
    {
        var pictureRequests = _server!.Heads.Count(h => !h.Contains("/status", StringComparison.Ordinal) && !h.Contains("/rewards", StringComparison.Ordinal));
        // Each cache file is the PNG the app wrote of the kept pixels: none of a source's extra chunks.
        Assert.All(Enumerable.Range(0, Rewards), i => Assert.InRange(first.Files.Read(PictureCache.FileName(i)).Length, 1, PictureFiles.MaxRewardFileBytes));
        Assert.All(Enumerable.Range(0, Rewards), i => Assert.False(first.Files.Read(PictureCache.FileName(i)).AsSpan().IndexOf("zxTr"u8) >= 0, "a source's chunk was cached"));
        using var client = ShortDeadlineClient();
        var again = Launch(client, _server.BaseUrl, host => { }, first);

        SignIn(again);
        var collection = again.Tree.Behaviours().OfType<CollectionManageLoadCheck>().Single();
        PumpUntil(again, () => Enumerable.Range(0, Rewards).All(i => collection.SpriteOf(i) is not null), hostileCase + ", started again");
        AssertHeldAsShown(again);
        Assert.Equal(pictureRequests, _server.Heads.Count(h => !h.Contains("/status", StringComparison.Ordinal) && !h.Contains("/rewards", StringComparison.Ordinal)));
    }

    /// <summary>A 4096 x 4096 progressive JPEG, written by OpenCV (Skia writes only baseline ones).</summary>
    private static readonly Lazy<byte[]> LargeProgressiveJpeg = new(() =>
    {
        using var mat = new OpenCvSharp.Mat(4096, 4096, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(40, 120, 200));
        OpenCvSharp.Cv2.Circle(mat, new OpenCvSharp.Point(200, 3900), 150, new OpenCvSharp.Scalar(250, 250, 250), -1);
        OpenCvSharp.Cv2.ImEncode(".jpg", mat, out var jpeg, new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegProgressive, 1));
        return jpeg;
    });

    /// <summary>Every sprite and cached file is at most the 450 x 450 square shown; their pixels do not grow with the source's size.</summary>
    private static void AssertHeldAsShown(HeadlessHost host)
    {
        var collection = host.Tree.Behaviours().OfType<CollectionManageLoadCheck>().Single();
        var pictures = Enumerable.Range(0, Rewards).Select(i => collection.SpriteOf(i)!.Picture).ToList();
        Assert.All(pictures, p => Assert.True(p.Width <= 450 && p.Height <= 450, $"a picture of {p.Width} x {p.Height} is held"));
        Assert.InRange(pictures.Distinct().Sum(p => (long)p.Pixels.Length), 0, Rewards * 450L * 450 * 4);
        var codec = new SkiaPictureCodec();
        for (var i = 0; i < Rewards; i++)
        {
            var cached = codec.Decode(host.Files.Read(PictureCache.FileName(i)))!;
            Assert.Equal((450, 450), (cached.Width, cached.Height));
        }
    }

    /// <summary>The client as the app makes it from its settings, with deadlines short enough for a test.</summary>
    private static HttpWebClient ShortDeadlineClient()
    {
        var settings = SettingsReader.Read(["--answer-deadline", "1", "--picture-deadline", "2"], new Dictionary<string, string> { ["HOME"] = "/nonexistent" }, "/nonexistent").Settings!;
        return DesktopApp.WebClientFor(settings, new SkiaPictureCodec());
    }

    /// <summary>A visitor who signed in to another event before: three rewards, two won, their pictures cached.</summary>
    private static void EarlierVisit(HeadlessHost host)
    {
        var record = new GameParams { curEvent = "Old Fest", nearLogin = "old.near", myRewNum = 1, playerPin = "" };
        record.myNFT[0] = true;
        record.nftList.Add(new MyReword(0, "A", "a"));
        host.Preferences.Values[PlayerRecordStore.Key] = RecordJson.Write(record);
        host.Files.WriteAllBytes(host.Files.PathOf("0.png"), PngFixtures.Encode(450, 450, PngFixtures.Located(450, 450)));
    }

    /// <param name="over">An earlier host whose folders this one starts over; none starts on empty ones.</param>
    private static HeadlessHost Launch(IWebClient web, string baseUrl, Action<HeadlessHost> beforeStart, HeadlessHost? over = null)
    {
        var codec = new SkiaPictureCodec();
        var host = new HeadlessHost
        {
            Trees = new ContentTreeSource(new ContentFolder(RepoContent.Folder), codec),
            Pictures = codec,
            ServerBaseAddress = baseUrl,
            WebOverride = web,
            Files = over?.Files ?? new MemoryDataFolder(),
            Preferences = over?.Preferences ?? new MemoryPreferenceStore(),
        };
        beforeStart(host);
        host.Start("Start");
        host.Advance(3);
        return host;
    }

    private static void SignIn(HeadlessHost host)
    {
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = "Hostile Fest";
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = Account;
        host.Find("Canvas/Login/Card/SignIn").Require<Button>().RunClickActions();
    }

    private static string Notice(HeadlessHost host) => host.Find("Canvas/Notice").Require<StatusNotice>().Current;

    /// <summary>Steps frames while the real requests run, until the condition holds; a hang fails the test.</summary>
    private static void PumpUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < WallLimit, $"{what}: not done within {WallLimit.TotalSeconds} s\n{host.Log}");
            host.Step();
            Thread.Sleep(2);
        }
    }

    private sealed class SelfAddress
    {
        public string Url { get; set; } = "";
    }
}
