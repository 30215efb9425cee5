using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Bench.SignIn;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

// Sign-in of 30 rewards from the companion server on loopback, wall time from the sign-in operation to
// the last reward sprite set, with frames stepped as fast as the loop can go (no sleep), beside one
// HttpClient fetching the same count, links and 30 pictures alone. All figures come from the same run,
// interleaved round by round; the ratios are what to read. The lines between show where the time
// goes: the same fetch with every picture decoded (work the app cannot avoid), and the same requests
// through the desktop's web client with no app around it.
// Then memory after a sign-in of large pictures beside small ones (MemoryFigure), each in a child process.
if (args is [MemoryFigure.ChildVerb, ..])
    return MemoryFigure.Child(args);

const int rounds = 21;
const int warmUp = 5;

await using var bench = await BenchEvent.StartAsync();
var baseUrl = bench.Host.BaseUrl;
var codec = new SkiaPictureCodec();
using var appClient = new HttpWebClient(codec);
using var plainClient = new HttpClient();
var dataRoot = Path.Combine(Path.GetTempPath(), "keepsake-bench-data-" + Guid.NewGuid().ToString("N"));

const string Baseline = "baseline: one HttpClient, count + links + pictures";
const string Decoded = "one HttpClient, same fetch, pictures decoded too";
var runs = new (string Name, Func<string, int, Task<double>> Run)[]
{
    (Baseline, (account, _) => PlainFetchAsync(account, decode: false)),
    (Decoded, (account, _) => PlainFetchAsync(account, decode: true)),
    ("the desktop web client alone, same requests", (account, _) => Task.FromResult(WebClientAlone(account))),
    ("app sign-in, pictures cached on disk", (account, round) => Task.FromResult(AppSignIn(account, new DiskDataFolder(Path.Combine(dataRoot, round.ToString()))))),
    ("app sign-in, pictures cached in memory", (account, _) => Task.FromResult(AppSignIn(account, new MemoryDataFolder()))),
};
var times = runs.ToDictionary(r => r.Name, _ => new List<double>());
try
{
    for (var round = 0; round < warmUp + rounds; round++)
    {
        // The first count request of an account enrolls it, a database write on the server: done here,
        // untimed, so that no run pays for it.
        var account = "bench-" + round;
        await plainClient.GetStringAsync(RequestAddress.Count(baseUrl + "/status", account));
        // Each round starts with a different run, so that none always follows the same one.
        for (var i = 0; i < runs.Length; i++)
        {
            var (name, run) = runs[(round + i) % runs.Length];
            var elapsed = await run(account, round);
            if (round >= warmUp)
                times[name].Add(elapsed);
        }
    }
}
finally
{
    if (Directory.Exists(dataRoot))
        Directory.Delete(dataRoot, recursive: true);
}

var baseline = times[Baseline];
Console.WriteLine($"sign-in of {BenchEvent.Rewards} rewards of 450 x 450 over loopback, median of {rounds} rounds after {warmUp} warm-up rounds");
Console.WriteLine($"  {"",-52} {"time",8}    {"baseline",8}    {"ratio",6}  {"per round",9}  {"vs decoded",10}");
foreach (var (name, _) in runs)
    Report(name, times[name]);
await MemoryFigure.ReportAsync(bench);
return 0;

// The ratio of the medians, the median of each round's own ratio (steadier on a busy machine, as a run
// and its baseline share the round's conditions), and the ratio to the fetch that decodes too: what
// the app adds beyond work it cannot avoid.
void Report(string what, List<double> figures)
{
    var median = Median(figures);
    var baselineMedian = Median(baseline);
    var perRound = Median(figures.Zip(baseline, (f, b) => f / b).ToList());
    var decoded = Median(figures.Zip(times[Decoded], (f, d) => f / d).ToList());
    Console.WriteLine($"  {what,-52} {median,8:F1} ms {baselineMedian,8:F1} ms {median / baselineMedian,6:F2}x {perRound,8:F2}x {decoded,10:F2}x");
}

double AppSignIn(string account, IDataFolder folder)
{
    var log = new LogCapture();
    var (root, signIn, collection) = SignInScene.Build(account);
    var runtime = SignInScene.Runtime(root, appClient, codec, folder, log, baseUrl);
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
    var elapsed = clock.Elapsed.TotalMilliseconds;
    if (log.Warnings.FirstOrDefault() is { } warning)
        throw new InvalidOperationException($"the sign-in of {account} warned: {warning}");
    // The disk folder writes cache files behind the frame loop; they finish here, untimed, so that the
    // next run does not share the machine with them, and are checked so that no run skipped its work.
    if (folder is DiskDataFolder disk)
    {
        using (disk)
        {
            if (!disk.WaitForCacheWrites(TimeSpan.FromSeconds(30)))
                throw new TimeoutException($"the cache files of {account} were not written");
        }
    }
    for (var i = 0; i < BenchEvent.Rewards; i++)
    {
        if (!folder.Exists(folder.PathOf(PictureCache.FileName(i))))
            throw new InvalidOperationException($"the sign-in of {account} cached no picture {i}");
    }
    return elapsed;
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
