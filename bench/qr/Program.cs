using System.Diagnostics;
using Keepsake.Bench.Qr;
using Keepsake.Desktop.Qr;
using OpenCvSharp;
using ZXing;

// The scanner's decode attempt beside a plain ZXing.Net call and OpenCV's QR detector, on one set of
// generated frames, in one run. Figures are printed as ratios to the plain call.
// Run: dotnet run -c Release --project bench/qr/Keepsake.Bench.Qr.csproj [frames with a code] [frames without]
var withCode = args.Length > 0 ? int.Parse(args[0]) : 120;
var withoutCode = args.Length > 1 ? int.Parse(args[1]) : 80;
Console.WriteLine($"Generating {withCode} frames with a code and {withoutCode} without ({FrameSet.Size} x {FrameSet.Size}) ...");
var frames = FrameSet.Make(withCode, withoutCode, seed: 20260101);

var contenders = new (string Name, Func<BenchFrame, string?> Decode)[]
{
    ("plain BarcodeReaderGeneric", f =>
        new BarcodeReaderGeneric().Decode(new RGBLuminanceSource(f.RgbaFromTop, FrameSet.Size, FrameSet.Size, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text),
    ("scanner attempt (ZxingQrDecoder)", f => new ZxingQrDecoder().Decode(f.RgbaFromBottom, FrameSet.Size, FrameSet.Size)),
    ("OpenCV QRCodeDetector", DecodeWithOpenCv),
};

// Warm up every contender so that JIT and native loading stay out of the figures.
foreach (var (_, decode) in contenders)
    for (var i = 0; i < 3; i++)
        decode(frames[i % frames.Count]);

var results = new List<Figures>();
foreach (var (name, decode) in contenders)
{
    var timesWith = new List<double>();
    var timesWithout = new List<double>();
    var found = 0;
    var wrong = 0;
    foreach (var frame in frames)
    {
        var watch = Stopwatch.StartNew();
        var text = decode(frame);
        var ms = watch.Elapsed.TotalMilliseconds;
        (frame.Code is null ? timesWithout : timesWith).Add(ms);
        if (frame.Code is not null && text == frame.Code)
            found++;
        else if (text is not null)
            wrong++;
    }
    results.Add(new Figures(name, timesWithout, timesWith, withCode == 0 ? 0 : (double)found / withCode, wrong));
}

var plain = results[0];
Console.WriteLine();
Console.WriteLine($"{"",-34} {"no code: median",16} {"p99",8} {"code: median",14} {"p99",8} {"found",7} {"wrong",6}");
foreach (var r in results)
{
    Console.WriteLine($"{r.Name,-34} {Ratio(r.MedianWithout, plain.MedianWithout),16} {Ratio(r.P99Without, plain.P99Without),8} " +
        $"{Ratio(r.MedianWith, plain.MedianWith),14} {Ratio(r.P99With, plain.P99With),8} {r.DetectionRate,7:P0} {r.Wrong,6}");
}
Console.WriteLine();
Console.WriteLine("Times are ratios to the plain call in this run; the plain call's own times were:");
Console.WriteLine($"  no code median {plain.MedianWithout:F1} ms, p99 {plain.P99Without:F1} ms; code median {plain.MedianWith:F1} ms, p99 {plain.P99With:F1} ms");
Console.WriteLine("By code size (found / frames):");
foreach (var band in new[] { (120, 240), (240, 400), (400, 601) })
{
    var inBand = frames.Where(f => f.Code is not null && f.CodePixels >= band.Item1 && f.CodePixels < band.Item2).ToList();
    var line = $"  {band.Item1}-{band.Item2 - 1} px ({inBand.Count} frames):";
    foreach (var (name, decode) in contenders)
        line += $"  {name.Split(' ')[0]} {inBand.Count(f => decode(f) == f.Code)}";
    Console.WriteLine(line);
}
return 0;

static string Ratio(double value, double baseline) => baseline > 0 ? $"{value / baseline:F2}x" : "-";

static string? DecodeWithOpenCv(BenchFrame frame)
{
    using var gray = Mat.FromPixelData(FrameSet.Size, FrameSet.Size, MatType.CV_8UC1, frame.GrayFromTop);
    using var detector = new QRCodeDetector();
    var text = detector.DetectAndDecode(gray, out _);
    return string.IsNullOrEmpty(text) ? null : text;
}

internal sealed record Figures(string Name, List<double> Without, List<double> With, double DetectionRate, int Wrong)
{
    public double MedianWithout => Percentile(Without, 0.5);
    public double P99Without => Percentile(Without, 0.99);
    public double MedianWith => Percentile(With, 0.5);
    public double P99With => Percentile(With, 0.99);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }
}
