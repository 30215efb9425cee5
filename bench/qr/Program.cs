using System.Diagnostics;
using Keepsake.Bench.Qr;
using Keepsake.Desktop.Qr;
using ZXing;
using ZXing.Common;

// The scanner's decode attempt beside three other ways of reading the same frames in one run: the honest
// floor — ZXing.Net restricted to QR codes on a 2 x 2-averaged half frame, averaging included —, a QR-only
// read of the whole frame at full resolution, and ZXing.Net's default call (every barcode format, whole
// frame). Every frame is read by all of them in turn (the order rotating from frame to frame), so all meet
// the same machine load; each frame's times are set against the floor's read of the same frame. The frames
// are varied (see FrameSet): detection is reported per kind of frame.
// Run: dotnet run -c Release --project bench/qr/Keepsake.Bench.Qr.csproj [frames per kind of code] [frames without]
var perKind = args.Length > 0 ? int.Parse(args[0]) : 60;
var withoutCode = args.Length > 1 ? int.Parse(args[1]) : 300;
Console.WriteLine($"{perKind} frames of each of {FrameSet.CodeKinds.Length} kinds of code and {withoutCode} without ({FrameSet.Size} x {FrameSet.Size}), generated one by one from a fixed seed");
Console.WriteLine(LoadLine());

const string Floor = "QR-only ZXing on a 2x2-averaged half frame";
var qrOnly = new BarcodeReaderGeneric { AutoRotate = false, Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
// One factory for the whole run, as the scanner has while it is open: each attempt gets the next tile.
var scanner = new ZxingQrDecoders();
var contenders = new (string Name, Func<BenchFrame, string?> Decode)[]
{
    (Floor, f => qrOnly.Decode(HalfGray(f.RgbaFromTop, out var w, out var h), w, h, RGBLuminanceSource.BitmapFormat.Gray8)?.Text),
    ("scanner attempt (ZxingQrDecoder)", f => scanner.Create().Decode(f.RgbaFromBottom, FrameSet.Size, FrameSet.Size)),
    ("QR-only ZXing on the whole full frame", f => qrOnly.Decode(f.GrayFromTop, FrameSet.Size, FrameSet.Size, RGBLuminanceSource.BitmapFormat.Gray8)?.Text),
    ("ZXing default call (all formats, whole frame)", f =>
        new BarcodeReaderGeneric().Decode(new RGBLuminanceSource(f.RgbaFromTop, FrameSet.Size, FrameSet.Size, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text),
};

var figures = contenders.Select(c => new Figures(c.Name)).ToArray();
// The scanner with the view held still, as a visitor holds a card up: attempts until it reads the code.
var held = new List<(FrameKind Kind, int Attempts)>();
// Attempts alternate between the stretched half frame and the plain one with a tile: a round of tiles takes twice its tiles.
var roundOfTiles = 2 * TileGrid.Of(FrameSet.Size, FrameSet.Size).Count;
var index = 0;
foreach (var frame in FrameSet.Make(perKind, withoutCode, seed: 20270102))
{
    // The first frames warm every contender up (JIT, native loading) and are not counted.
    var warm = index < 4;
    var times = new double[contenders.Length];
    for (var k = 0; k < contenders.Length; k++)
    {
        var c = (index + k) % contenders.Length;
        var watch = Stopwatch.StartNew();
        var text = contenders[c].Decode(frame);
        times[c] = watch.Elapsed.TotalMilliseconds;
        if (!warm)
        {
            figures[c].Add(frame, text, times[c]);
        }
    }
    if (!warm)
    {
        for (var c = 0; c < contenders.Length; c++)
        {
            figures[c].Ratio(frame, times[c] / times[0]);
        }

        if (frame.Code is not null)
        {
            held.Add((frame.Kind, HeldAttempts(frame)));
        }
    }
    index++;
}

var floor = figures[0];
Console.WriteLine();
Console.WriteLine("Per frame, each contender's time over the floor's read of the same frame: median (quartiles); p99 over p99; detection");
Console.WriteLine($"{"",-46} {"no code: median ratio",24} {"p99 ms",8} {"p99 ratio",9} {"code: median ratio",22} {"p99 ms",8} {"found",7} {"wrong",6}");
foreach (var f in figures)
{
    Console.WriteLine($"{f.Name,-46} {f.RatioWithout,24} {f.P99Without,8:F1} {f.P99Without / floor.P99Without,8:F2}x {f.RatioWith,22} {f.P99With,8:F1} {f.Found,7:P1} {f.Wrong,6}");
}
var ours = figures[1];
Console.WriteLine($"samples: {floor.Without.Count} frames without a code, {floor.With.Count} with (after 4 warm-up frames)");
Console.WriteLine($"the floor's own times: no code median {Percentile(floor.Without, 0.5):F1} ms, p99 {floor.P99Without:F1} ms; code median {Percentile(floor.With, 0.5):F1} ms, p99 {floor.P99With:F1} ms");
Console.WriteLine($"aim: scanner p99 on frames without a code <= 1.5x the floor's: {ours.P99Without / floor.P99Without:F2}x {(ours.P99Without <= 1.5 * floor.P99Without ? "met" : "missed")}; " +
    $"detection >= 95 %: {ours.Found:P1} {(ours.Found >= 0.95 ? "met" : "missed")}");
Console.WriteLine("by kind, frames found of frames:");
foreach (var kind in FrameSet.CodeKinds)
{
    Console.WriteLine($"  {kind,-12} " + string.Join("  ", figures.Select(f => $"{f.Short} {f.FoundIn(kind)}")));
}

Console.WriteLine($"scanner with the view held (one attempt a tenth of a second), found within one round of {roundOfTiles} attempts:");
Console.WriteLine($"  all kinds {Within(held, _ => true)}; " + string.Join("  ", FrameSet.CodeKinds.Select(k => $"{k} {Within(held, h => h == k)}")));
Console.WriteLine($"  median attempts of those found {Percentile(held.Where(h => h.Attempts > 0).Select(h => (double)h.Attempts).ToList(), 0.5):F0}, 90th percentile {Percentile(held.Where(h => h.Attempts > 0).Select(h => (double)h.Attempts).ToList(), 0.9):F0}");
Console.WriteLine(LoadLine());
return 0;

int HeldAttempts(BenchFrame frame)
{
    var factory = new ZxingQrDecoders();
    for (var attempt = 1; attempt <= roundOfTiles; attempt++)
    {
        if (factory.Create().Decode(frame.RgbaFromBottom, FrameSet.Size, FrameSet.Size) == frame.Code)
        {
            return attempt;
        }
    }
    return 0;
}

static string Within(List<(FrameKind Kind, int Attempts)> held, Func<FrameKind, bool> which)
{
    var of = held.Where(h => which(h.Kind)).ToList();
    return $"{of.Count(h => h.Attempts > 0)}/{of.Count}";
}

static byte[] HalfGray(byte[] rgbaFromTop, out int width, out int height)
{
    width = FrameSet.Size / 2;
    height = FrameSet.Size / 2;
    var gray = new byte[width * height];
    var stride = FrameSet.Size * 4;
    for (var y = 0; y < height; y++)
    {
        for (var x = 0; x < width; x++)
        {
            var a = 2 * y * stride + x * 8;
            var b = a + stride;
            var sum = rgbaFromTop[a] + 2 * rgbaFromTop[a + 1] + rgbaFromTop[a + 2] + rgbaFromTop[a + 4] + 2 * rgbaFromTop[a + 5] + rgbaFromTop[a + 6]
                + rgbaFromTop[b] + 2 * rgbaFromTop[b + 1] + rgbaFromTop[b + 2] + rgbaFromTop[b + 4] + 2 * rgbaFromTop[b + 5] + rgbaFromTop[b + 6];
            gray[y * width + x] = (byte)(sum >> 4);
        }
    }
    return gray;
}

static string LoadLine() =>
    File.Exists("/proc/loadavg") ? $"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : "";

static double Percentile(List<double> values, double p)
{
    if (values.Count == 0)
    {
        return 0;
    }

    var sorted = values.Order().ToList();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

internal sealed class Figures(string name)
{
    private readonly List<(FrameKind Kind, bool Found)> _codes = new();
    private readonly List<double> _ratioWith = new();
    private readonly List<double> _ratioWithout = new();

    public string Name { get; } = name;
    public string Short => Name switch
    {
        _ when Name.StartsWith("QR-only ZXing on a 2x2", StringComparison.Ordinal) => "floor",
        _ when Name.StartsWith("scanner", StringComparison.Ordinal) => "scanner",
        _ when Name.StartsWith("QR-only", StringComparison.Ordinal) => "full-frame",
        _ => "default",
    };
    public List<double> With { get; } = new();
    public List<double> Without { get; } = new();
    public int Wrong { get; private set; }
    public double Found => _codes.Count == 0 ? 0 : _codes.Count(c => c.Found) / (double)_codes.Count;
    public double P99With => P(With, 0.99);
    public double P99Without => P(Without, 0.99);
    public string RatioWith => Spread(_ratioWith);
    public string RatioWithout => Spread(_ratioWithout);

    public void Add(BenchFrame frame, string? text, double ms)
    {
        (frame.Code is null ? Without : With).Add(ms);
        if (frame.Code is not null)
        {
            _codes.Add((frame.Kind, text == frame.Code));
        }

        if (text is not null && text != frame.Code)
        {
            Wrong++;
        }
    }

    public void Ratio(BenchFrame frame, double ratio) => (frame.Code is null ? _ratioWithout : _ratioWith).Add(ratio);

    public string FoundIn(FrameKind kind) => $"{_codes.Count(c => c.Kind == kind && c.Found)}/{_codes.Count(c => c.Kind == kind)}";

    private static string Spread(List<double> r) => r.Count == 0 ? "-" : $"{P(r, 0.5):F2}x ({P(r, 0.25):F2}-{P(r, 0.75):F2})";

    private static double P(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
