using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Bench.Frame;

/// <summary>
/// Frame time of the window (input, runtime step, drawing of a 600-object tree, buffer swap) with no
/// frame-rate cap, beside a bare Raylib loop drawing the same things, measured in the same run and
/// printed as ratios. Run under a display, or it starts its own Xvfb:
/// <c>dotnet run -c Release --project bench/frame [frames]</c>.
/// </summary>
public static class Program
{
    private const int Width = 450;
    private const int Height = 800;
    private const int Warmup = 120;
    private const int Rounds = 4;

    public static int Main(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 100, 20000) : 750;
        using var display = new XvfbDisplay();
        var scene = BenchScene.Create();

        var bare = new List<double>();
        var app = new List<double>();
        // Alternating rounds, so that drift in the machine's load affects both sides alike.
        for (var round = 0; round < Rounds; round++)
        {
            var b = BareLoop.Run(scene, Width, Height, Warmup, frames);
            var a = RunWindow(scene, frames);
            Console.WriteLine($"round {round + 1}: median bare {Percentile(b, 0.5):F3} ms, window {Percentile(a, 0.5):F3} ms");
            bare.AddRange(b);
            app.AddRange(a);
        }

        Console.WriteLine($"Frame time, {BenchScene.Objects} objects ({BenchScene.Pictures} pictures, {BenchScene.Texts} texts), {Width} x {Height}, no frame cap, {Rounds * frames} frames each");
        Console.WriteLine($"{"",-22}{"median ms",12}{"p99 ms",12}");
        Print("bare Raylib loop", bare);
        Print("window + scene tree", app);
        Console.WriteLine($"ratio median {Percentile(app, 0.5) / Percentile(bare, 0.5):F2}x, p99 {Percentile(app, 0.99) / Percentile(bare, 0.99):F2}x (aim: p99 at most 1.50x)");
        return 0;
    }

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
                    samples.Add(now - last);
                last = now;
                if (frame.Number >= Warmup + frames)
                    frame.Close();
            },
        });
        return samples;
    }

    private static void Print(string name, List<double> samples) =>
        Console.WriteLine($"{name,-22}{Percentile(samples, 0.5),12:F3}{Percentile(samples, 0.99),12:F3}");

    private static double Percentile(List<double> samples, double q)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
