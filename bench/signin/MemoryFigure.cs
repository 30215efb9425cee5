using System.Diagnostics;
using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;
using Keepsake.Testing;
using SkiaSharp;

namespace Keepsake.Bench.SignIn;

/// <summary>
/// Memory after a sign-in of 30 rewards whose pictures are 4096 x 4096 (PNG, baseline JPEG and
/// progressive JPEG, which holds the coefficients of the whole picture while it decodes), beside the
/// same sign-in with pictures of 450 x 450 (the size shown), each in a fresh process of its own so that
/// resident memory is that sign-in's alone. The last line signs in with every picture decoded whole,
/// as the app did before it decoded the shown square only: what the cut saves. Rounds interleave the
/// runs; each figure is a median, the ratio the median of each round's own ratio to the 450 x 450 sign-in.
/// </summary>
internal static class MemoryFigure
{
    public const string ChildVerb = "--memory-child";
    private const string LargeEvent = "bench-large";
    private const string BaselineJpegEvent = "bench-large-jpeg";
    private const string ProgressiveJpegEvent = "bench-large-progressive";
    private const int LargeSide = 4096;
    private const int Rounds = 5;

    private static readonly (string Name, string Event, bool Whole)[] Runs =
    [
        ("baseline: 30 pictures of 450 x 450", BenchEvent.EventName, false),
        ("30 pictures of 4096 x 4096", LargeEvent, false),
        ("30 baseline JPEGs of 4096 x 4096", BaselineJpegEvent, false),
        ("30 progressive JPEGs of 4096 x 4096", ProgressiveJpegEvent, false),
        ("30 of 4096 x 4096 decoded whole (before the cut)", LargeEvent, true),
    ];

    /// <summary>Adds the event of large pictures to the bench's server, runs the children and prints the figures.</summary>
    public static async Task ReportAsync(BenchEvent bench)
    {
        var catalog = new EventCatalog(bench.Host.Store);
        await catalog.CreateEventAsync(LargeEvent);
        // Each large picture shows, in its shown square, the badge that the small sign-in shows there, so
        // that the two sign-ins end with the same pixels and differ only in what lies beyond the square.
        var large = new List<byte[]>();
        for (var i = 0; await bench.Host.Store.GetPictureAsync("demo", i) is { } badge; i++)
        {
            large.Add(LargePng(badge));
        }
        // Into the store as they are: the organiser's commands would fit them to the shown size first, as
        // an honest server does; the app must hold up against one that does not.
        for (var i = 0; i < BenchEvent.Rewards; i++)
        {
            await bench.Host.Store.PutRewardAsync(LargeEvent, new RewardInfo(i, "Large " + i, "A large picture"), large[i % large.Count]);
        }

        foreach (var (eventName, progressive) in new[] { (BaselineJpegEvent, false), (ProgressiveJpegEvent, true) })
        {
            await catalog.CreateEventAsync(eventName);
            var jpegs = large.Select(png => Jpeg(png, progressive)).ToList();
            for (var i = 0; i < BenchEvent.Rewards; i++)
            {
                await bench.Host.Store.PutRewardAsync(eventName, new RewardInfo(i, "Large " + i, "A large picture"), jpegs[i % jpegs.Count]);
            }
        }

        var figures = Runs.ToDictionary(r => r.Name, _ => new List<Figure>());
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < Runs.Length; i++)
            {
                var (name, eventName, whole) = Runs[(round + i) % Runs.Length];
                var account = $"memory-{round}-{i}";
                await catalog.EnrollAsync([account], eventName);
                figures[name].Add(RunChild(bench.Host.BaseUrl, account, whole));
            }
        }

        var baseline = figures[Runs[0].Name];
        Console.WriteLine();
        Console.WriteLine($"memory after a sign-in of {BenchEvent.Rewards} rewards (PNGs of {LargeSide} x {LargeSide}, {large.Average(p => p.Length) / 1024:F0} KB each), a fresh process each, median of {Rounds} rounds");
        Console.WriteLine($"  {"",-50} {"managed",9} {"resident",9} {"peak",9}   {"resident vs baseline",20} {"peak vs baseline",17}");
        foreach (var (name, _, _) in Runs)
        {
            var runs = figures[name];
            var ratio = Median(runs.Zip(baseline, (f, b) => (double)f.Resident / b.Resident).ToList());
            var peakRatio = Median(runs.Zip(baseline, (f, b) => (double)f.Peak / b.Peak).ToList());
            Console.WriteLine($"  {name,-50} {Mb(runs, f => f.Managed),6:F0} MB {Mb(runs, f => f.Resident),6:F0} MB {Mb(runs, f => f.Peak),6:F0} MB   {ratio,19:F2}x {peakRatio,16:F2}x");
        }
    }

    /// <summary>The child: one sign-in through the app's own web client (or one decoding whole), then its memory on one line.</summary>
    public static int Child(string[] args)
    {
        var (baseUrl, account, whole) = (args[1], args[2], args[3] == "whole");
        var codec = new SkiaPictureCodec();
        var settings = new DesktopSettings { DataFolder = "/nonexistent", ConfigFolder = "/nonexistent" };
        using var web = whole ? new HttpWebClient(codec, WebClientOptions.From(settings)) : DesktopApp.WebClientFor(settings, codec);
        var log = new LogCapture();
        var (root, signIn, collection) = SignInScene.Build(account);
        var runtime = SignInScene.Runtime(root, web, codec, new MemoryDataFolder(), log, baseUrl);
        runtime.LoadTreeNow("Start");
        signIn.myNFTNum();
        var clock = Stopwatch.StartNew();
        while (!collection.myPic.Take(BenchEvent.Rewards).All(s => s is not null))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120))
            {
                throw new TimeoutException($"the sign-in of {account} did not finish:\n{log}");
            }

            runtime.Step(1 / 45f);
            Thread.Sleep(1);
        }
        // A server that fits pictures to the shown size would make all three runs one.
        if (whole && collection.myPic[0]!.Picture.Width != LargeSide)
        {
            throw new InvalidDataException($"the pictures served are {collection.myPic[0]!.Picture.Width} wide, not {LargeSide}");
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(FormattableString.Invariant($"{managed} {self.WorkingSet64} {self.PeakWorkingSet64}"));
        // The sprites live until the figures are taken.
        GC.KeepAlive(runtime);
        return 0;
    }

    private static Figure RunChild(string baseUrl, string account, bool whole)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!, [ChildVerb, baseUrl, account, whole ? "whole" : "shown"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the memory child did not start");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill();
            throw new TimeoutException("the memory child did not finish");
        }
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"the memory child failed ({child.ExitCode}): {errors.Result}");
        }

        var numbers = output.Result.Trim().Split('\n')[^1].Split(' ').Select(n => long.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        return new Figure(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>A valid 4096 x 4096 picture of smooth bands with the badge in its lower-left square.</summary>
    private static byte[] LargePng(byte[] badgePng)
    {
        using var bitmap = new SKBitmap(LargeSide, LargeSide, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(LargeSide, LargeSide),
                    [SKColors.OrangeRed, SKColors.Gold, SKColors.SeaGreen], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, LargeSide, LargeSide, paint);
            using var badge = SKImage.FromEncodedData(badgePng);
            using var replace = new SKPaint { BlendMode = SKBlendMode.Src };
            // Rows count from the bottom in the app, from the top here.
            canvas.DrawImage(badge, 0, LargeSide - badge.Height, SKSamplingOptions.Default, replace);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The picture as a JPEG of quality 90 through OpenCV, which (unlike Skia) writes progressive ones too.</summary>
    private static byte[] Jpeg(byte[] png, bool progressive)
    {
        using var mat = OpenCvSharp.Cv2.ImDecode(png, OpenCvSharp.ImreadModes.Color);
        OpenCvSharp.Cv2.ImEncode(".jpg", mat, out var jpeg,
            new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegQuality, 90),
            new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegProgressive, progressive ? 1 : 0));
        return jpeg;
    }

    private static double Mb(List<Figure> figures, Func<Figure, long> of) => Median(figures.Select(f => (double)of(f)).ToList()) / (1024 * 1024);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private readonly record struct Figure(long Managed, long Resident, long Peak);
}
