using System.Diagnostics;
using Keepsake.Bench.Qr;
using Keepsake.Desktop.Qr;
using OpenCvSharp;
using ZXing;
using ZXing.Common;

// The scanner's decode attempt beside three other ways of reading the same frames in one run: ZXing.Net's
// default call (every barcode format, whole frame), the honest floor — ZXing.Net restricted to QR codes on
// a 2 x 2-averaged half frame, averaging included — and OpenCV's QR detector. Every frame is read by all of
// them in turn (the order rotating from frame to frame), so all meet the same machine load; each frame's
// times are set against the QR-only half-frame read of the same frame.
// Run: dotnet run -c Release --project bench/qr/Keepsake.Bench.Qr.csproj [frames with a code] [frames without]
var withCode = args.Length > 0 ? int.Parse(args[0]) : 300;
var withoutCode = args.Length > 1 ? int.Parse(args[1]) : 300;
Console.WriteLine($"{withCode} frames with a code and {withoutCode} without ({FrameSet.Size} x {FrameSet.Size}), generated one by one from a fixed seed");
Console.WriteLine(LoadLine());

const string Floor = "QR-only ZXing on a 2x2-averaged half frame";
var qrOnly = new BarcodeReaderGeneric { AutoRotate = false, Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
// OpenCV takes up to half a second a frame here, so it reads every eleventh frame only (an odd step, so that it meets frames with and without a code alike).
var contenders = new (string Name, int Every, Func<BenchFrame, string?> Decode)[]
{
    (Floor, 1, f => qrOnly.Decode(HalfGray(f.RgbaFromTop, out var w, out var h), w, h, RGBLuminanceSource.BitmapFormat.Gray8)?.Text),
    ("scanner attempt (ZxingQrDecoder)", 1, f => new ZxingQrDecoder().Decode(f.RgbaFromBottom, FrameSet.Size, FrameSet.Size)),
    ("ZXing default call (all formats, whole frame)", 1, f =>
        new BarcodeReaderGeneric().Decode(new RGBLuminanceSource(f.RgbaFromTop, FrameSet.Size, FrameSet.Size, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text),
    ("OpenCV QRCodeDetector (every 11th frame)", 11, DecodeWithOpenCv),
};

var figures = contenders.Select(c => new Figures(c.Name)).ToArray();
var index = 0;
foreach (var frame in FrameSet.Make(withCode, withoutCode, seed: 20260101))
{
    // The first frames warm every contender up (JIT, native loading) and are not counted.
    var warm = index < 4;
    var times = new double[contenders.Length];
    for (var k = 0; k < contenders.Length; k++)
    {
        var c = (index + k) % contenders.Length;
        times[c] = double.NaN;
        if (index % contenders[c].Every != 0 && !warm)
            continue;
        var watch = Stopwatch.StartNew();
        var text = contenders[c].Decode(frame);
        times[c] = watch.Elapsed.TotalMilliseconds;
        if (!warm)
            figures[c].Add(frame, text, times[c]);
    }
    if (!warm)
    {
        for (var c = 0; c < contenders.Length; c++)
        {
            if (!double.IsNaN(times[c]))
                figures[c].Ratio(frame, times[c] / times[0]);
        }
    }
    index++;
}

var floor = figures[0];
Console.WriteLine();
Console.WriteLine("Per frame, each contender's time over the QR-only half-frame read of the same frame: median (quartiles); p99 over p99; detection");
Console.WriteLine($"{"",-46} {"no code: median ratio",24} {"p99 ms",8} {"p99 ratio",9} {"code: median ratio",22} {"p99 ms",8} {"found",7} {"wrong",6}");
foreach (var f in figures)
{
    Console.WriteLine($"{f.Name,-46} {f.RatioWithout,24} {f.P99Without,8:F1} {f.P99Without / floor.P99Without,8:F2}x {f.RatioWith,22} {f.P99With,8:F1} {f.Found,7:P1} {f.Wrong,6}");
}
var scanner = figures[1];
Console.WriteLine($"samples: {floor.Without.Count} frames without a code, {floor.With.Count} with (after 4 warm-up frames)");
Console.WriteLine($"the floor's own times: no code median {Percentile(floor.Without, 0.5):F1} ms, p99 {floor.P99Without:F1} ms; code median {Percentile(floor.With, 0.5):F1} ms, p99 {floor.P99With:F1} ms");
Console.WriteLine($"aim: scanner p99 on frames without a code <= 1.5x the floor's: {scanner.P99Without / floor.P99Without:F2}x {(scanner.P99Without <= 1.5 * floor.P99Without ? "met" : "missed")}; " +
    $"detection >= 98 %: {scanner.Found:P1} {(scanner.Found >= 0.98 ? "met" : "missed")}");
Console.WriteLine("by code size, frames found of frames:");
foreach (var (from, to) in new[] { (120, 240), (240, 400), (400, 601) })
    Console.WriteLine($"  {from}-{to - 1} px:  " + string.Join("  ", figures.Select(f => $"{f.Name.Split(' ')[0]} {f.FoundIn(from, to)}")));
Console.WriteLine(LoadLine());
return 0;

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

static string? DecodeWithOpenCv(BenchFrame frame)
{
    using var gray = Mat.FromPixelData(FrameSet.Size, FrameSet.Size, MatType.CV_8UC1, frame.GrayFromTop);
    using var detector = new QRCodeDetector();
    var text = detector.DetectAndDecode(gray, out _);
    return string.IsNullOrEmpty(text) ? null : text;
}

static string LoadLine() =>
    File.Exists("/proc/loadavg") ? $"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : "";

static double Percentile(List<double> values, double p)
{
    if (values.Count == 0)
        return 0;
    var sorted = values.Order().ToList();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

internal sealed class Figures(string name)
{
    private readonly List<(int Pixels, bool Found)> _codes = new();
    private readonly List<double> _ratioWith = new();
    private readonly List<double> _ratioWithout = new();

    public string Name { get; } = name;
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
            _codes.Add((frame.CodePixels, text == frame.Code));
        if (text is not null && text != frame.Code)
            Wrong++;
    }

    public void Ratio(BenchFrame frame, double ratio) => (frame.Code is null ? _ratioWithout : _ratioWith).Add(ratio);

    public string FoundIn(int from, int to) =>
        $"{_codes.Count(c => c.Pixels >= from && c.Pixels < to && c.Found)}/{_codes.Count(c => c.Pixels >= from && c.Pixels < to)}";

    private static string Spread(List<double> r) => r.Count == 0 ? "-" : $"{P(r, 0.5):F2}x ({P(r, 0.25):F2}-{P(r, 0.75):F2})";

    private static double P(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
