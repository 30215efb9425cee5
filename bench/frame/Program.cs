using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Bench.Frame;

/// <summary>
/// Frame time of the window (input, runtime step, drawing of a 600-object tree, buffer swap) with no
/// frame-rate cap, beside a bare Raylib loop drawing the same things, measured in the same run and
/// printed as the median of per-round ratios. Run under a display, or it starts its own Xvfb:
/// <c>dotnet run -c Release --project bench/frame [frames]</c>.
/// </summary>
public static class Program
{
    private const int Width = 450;
    private const int Height = 800;
    private const int Warmup = 120;
    private const int Rounds = 9;

    public static int Main(string[] args)
    {
        // At least 300 frames a round, so that each round's p99 is a real percentile and not its worst frame.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 300, 20000) : 400;
        using var display = new XvfbDisplay();
        var scene = BenchScene.Create();
        Console.WriteLine($"Frame time, {BenchScene.Objects} objects ({BenchScene.Pictures} pictures, {BenchScene.Texts} texts), {Width} x {Height}, no frame cap");
        Console.WriteLine($"{Rounds} rounds of {frames} frames each side, alternating bare loop and window; a round's ratio sets the two loops of that round side by side");
        Console.WriteLine(LoadLine());

        var medians = new List<double>();
        var p99s = new List<double>();
        var bareMedians = new List<double>();
        var bareP99s = new List<double>();
        var appMedians = new List<double>();
        var appP99s = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // Which side goes first alternates too, so that neither always follows the other.
            List<double> b, a;
            if (round % 2 == 0)
            {
                b = BareLoop.Run(scene, Width, Height, Warmup, frames);
                a = RunWindow(scene, frames);
            }
            else
            {
                a = RunWindow(scene, frames);
                b = BareLoop.Run(scene, Width, Height, Warmup, frames);
            }
            var (bm, bp, am, ap) = (Percentile(b, 0.5), Percentile(b, 0.99), Percentile(a, 0.5), Percentile(a, 0.99));
            bareMedians.Add(bm);
            bareP99s.Add(bp);
            appMedians.Add(am);
            appP99s.Add(ap);
            medians.Add(am / bm);
            p99s.Add(ap / bp);
            Console.WriteLine($"round {round + 1}: bare median {bm:F2} p99 {bp:F2} ms ({b.Count} frames), window median {am:F2} p99 {ap:F2} ms ({a.Count} frames); ratio median {am / bm:F2}x, p99 {ap / bp:F2}x");
        }

        Console.WriteLine($"{"",-22}{"median ms",12}{"p99 ms",12}   (medians over the rounds)");
        Console.WriteLine($"{"bare Raylib loop",-22}{Percentile(bareMedians, 0.5),12:F3}{Percentile(bareP99s, 0.5),12:F3}");
        Console.WriteLine($"{"window + scene tree",-22}{Percentile(appMedians, 0.5),12:F3}{Percentile(appP99s, 0.5),12:F3}");
        Console.WriteLine($"per-round ratio, median {Spread(medians)}");
        Console.WriteLine($"per-round ratio, p99    {Spread(p99s)}   aim: p99 at most 1.50x: {(Percentile(p99s, 0.5) <= 1.5 ? "met" : "missed")}");
        Console.WriteLine(LoadLine());
        return 0;
    }

    private static string Spread(List<double> ratios) =>
        $"{Percentile(ratios, 0.5):F2}x (quartiles {Percentile(ratios, 0.25):F2}-{Percentile(ratios, 0.75):F2}, range {ratios.Min():F2}-{ratios.Max():F2})";

    private static string LoadLine() =>
        File.Exists("/proc/loadavg") ? $"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : "";

    private static List<double> RunWindow(BenchScene scene, int frames)
    {
        var host = new HeadlessHost().Start(scene.BuildTree());
        var samples = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        WindowHost.Run(host.Runtime, new WindowOptions
        {
            Width = Width,
            Height = Height,
            DefaultFrameRateCap = 0,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                if (frame.Number > Warmup)
                {
                    samples.Add(now - last);
                }

                last = now;
                if (frame.Number >= Warmup + frames)
                {
                    frame.Close();
                }
            },
        });
        return samples;
    }

    private static double Percentile(List<double> samples, double q)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
