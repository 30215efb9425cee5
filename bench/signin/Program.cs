using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Bench.SignIn;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

// Sign-in of 30 rewards from the companion server on loopback, from the sign-in button to the last
// reward sprite, beside one HttpClient fetching the same count, links and 30 pictures alone. All
// figures come from the same run; the ratios are what to read. The lines between show where the time
// goes: the same fetch with every picture decoded (work the app cannot avoid), and the same requests
// through the desktop's web client with no app around it.
const int rounds = 15;
const int warmUp = 3;

await using var bench = await BenchEvent.StartAsync();
var baseUrl = bench.Host.BaseUrl;
var codec = new SkiaPictureCodec();
using var appClient = new HttpWebClient(codec);
using var plainClient = new HttpClient();
var dataRoot = Path.Combine(Path.GetTempPath(), "keepsake-bench-data-" + Guid.NewGuid().ToString("N"));

var appDisk = new List<double>();
var appMemory = new List<double>();
var baseline = new List<double>();
var baselineDecoding = new List<double>();
var webClientAlone = new List<double>();
try
{
    for (var round = 0; round < warmUp + rounds; round++)
    {
        var account = "bench-" + round;
        var disk = AppSignIn(account, new DiskDataFolder(Path.Combine(dataRoot, round.ToString())));
        var memory = AppSignIn(account, new MemoryDataFolder());
        var plain = await PlainFetchAsync(account, decode: false);
        var decoding = await PlainFetchAsync(account, decode: true);
        var alone = WebClientAlone(account);
        if (round < warmUp)
            continue;
        appDisk.Add(disk);
        appMemory.Add(memory);
        baseline.Add(plain);
        baselineDecoding.Add(decoding);
        webClientAlone.Add(alone);
    }
}
finally
{
    if (Directory.Exists(dataRoot))
        Directory.Delete(dataRoot, recursive: true);
}

var baselineMedian = Median(baseline);
Console.WriteLine($"sign-in of {BenchEvent.Rewards} rewards of 450 x 450, median of {rounds} rounds after {warmUp} warm-up rounds");
Console.WriteLine($"  {"baseline: one HttpClient, count + links + " + BenchEvent.Rewards + " pictures",-52} {baselineMedian,8:F1} ms  1.00x");
Report("one HttpClient, same fetch, pictures decoded too", baselineDecoding);
Report("the desktop web client alone, same requests", webClientAlone);
Report("app sign-in, pictures cached on disk", appDisk);
Report("app sign-in, pictures cached in memory", appMemory);
return 0;

void Report(string what, List<double> times)
{
    var median = Median(times);
    Console.WriteLine($"  {what,-52} {median,8:F1} ms  {median / baselineMedian:F2}x");
}

double AppSignIn(string account, IDataFolder folder)
{
    var log = new LogCapture();
    var (root, signIn, collection) = SignInScene.Build(account);
    var runtime = new AppRuntime(new PlatformServices
    {
        Log = log,
        Preferences = new MemoryPreferenceStore(),
        DataFolder = folder,
        Web = appClient,
        Pictures = codec,
        Cameras = new FakeCameras(),
        QrDecoders = new FuncQrDecoders((_, _, _) => null),
        Device = new FakeDevice(),
        Keyboard = new FakeKeyboard(),
        Audio = new FakeAudio(),
        Browser = new FakeBrowser(),
        ScreenTrees = new CodeTreeSource().Add("Start", () => root),
        ServerBaseAddress = baseUrl,
    });
    runtime.LoadTreeNow("Start");
    var clock = Stopwatch.StartNew();
    signIn.myNFTNum();
    for (var frame = 0; frame < 1_000_000 && !Done(collection); frame++)
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(30))
            throw new TimeoutException($"the sign-in of {account} did not finish:\n{log}");
        runtime.Step(1 / 45f);
        Thread.Yield();
    }
    return clock.Elapsed.TotalMilliseconds;
}

// The same three steps through the desktop's web client with no app around it: the share of the
// sign-in that the web client and decoding take.
double WebClientAlone(string account)
{
    var clock = Stopwatch.StartNew();
    var countRequest = appClient.Get(RequestAddress.Count(baseUrl + "/status", account));
    Await(countRequest);
    var count = ServerAnswers.ReadCount(countRequest.Text) ?? throw new InvalidDataException("the count answer is no number");
    var linksRequest = appClient.Get(RequestAddress.Links(baseUrl + "/rewards", account));
    Await(linksRequest);
    var addresses = ServerAnswers.CutLinks(linksRequest.Text, count) ?? throw new InvalidDataException("the links answer is short");
    var pictures = addresses.Select(appClient.GetPicture).ToList();
    foreach (var picture in pictures)
        Await(picture);
    return clock.Elapsed.TotalMilliseconds;
}

static void Await(IWebRequest request)
{
    var clock = Stopwatch.StartNew();
    while (!request.IsDone)
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(30))
            throw new TimeoutException(request.Url + " did not finish");
        Thread.Yield();
    }
}

static bool Done(CollectionManageLoadCheck collection) => collection.myPic.Take(BenchEvent.Rewards).All(s => s is not null);

async Task<double> PlainFetchAsync(string account, bool decode)
{
    var clock = Stopwatch.StartNew();
    var count = int.Parse((await plainClient.GetStringAsync(RequestAddress.Count(baseUrl + "/status", account))).Trim());
    var links = await plainClient.GetStringAsync(RequestAddress.Links(baseUrl + "/rewards", account));
    var addresses = ServerAnswers.CutLinks(links, count) ?? throw new InvalidDataException("the links answer is short: " + links);
    await Task.WhenAll(addresses.Select(async a =>
    {
        var bytes = await plainClient.GetByteArrayAsync(a);
        if (decode && codec.Decode(bytes) is null)
            throw new InvalidDataException(a + " is not a picture");
    }));
    return clock.Elapsed.TotalMilliseconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
