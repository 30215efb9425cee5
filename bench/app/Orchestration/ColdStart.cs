using Keepsake.Bench.App.Shared;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// Process start to the first frame: the app (settings, composition with the embedded server, the Start
/// tree, the window, the splash's first frame) beside a bare Raylib program opening its window and
/// showing one frame, each started as a fresh process, alternately, several times.
/// </summary>
internal sealed class ColdStart(string display, string workFolder, int rounds)
{
    public static readonly string[] AppMarks = ["main", "composed", "tree", "window", "drawn", "shown"];
    public static readonly string[] BareMarks = ["main", "window", "drawn", "shown"];

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    public void Run()
    {
        var data = Path.Combine(workFolder, "data");
        var config = Path.Combine(workFolder, "config");
        // The very first start also creates and seeds the embedded server's database.
        var first = RunApp(data, config);
        RunBare();

        var app = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (var round = 0; round < rounds; round++)
        {
            bare.Add(RunBare());
            app.Add(RunApp(data, config));
        }

        var bareShown = Median(bare, "shown");
        var appShown = Median(app, "shown");
        Console.WriteLine($"1. Cold start to the first frame shown (process start -> first EndDrawing returned), median of {rounds} runs each, alternating");
        Console.WriteLine($"   {"baseline: bare Raylib window, one frame",-58} {bareShown,8:F0} ms  1.00x");
        Console.WriteLine($"   {"app: Start tree's splash",-58} {appShown,8:F0} ms  {appShown / bareShown:F2}x   (aim <= 2x: {(appShown <= 2 * bareShown ? "met" : "missed")})");
        Console.WriteLine($"   {"app, the first start ever (database created and seeded)",-58} {first["shown"],8:F0} ms  {first["shown"] / bareShown:F2}x");
        Console.WriteLine("   where the time goes (medians, ms since process start; step = since the previous mark):");
        PrintMarks("app", app, AppMarks, new Dictionary<string, string>
        {
            ["main"] = "runtime up, Main entered",
            ["composed"] = "settings read, services built, embedded server listening",
            ["tree"] = "Start tree read, its pictures decoded, behaviours started",
            ["window"] = "window open, fonts loaded (first input poll)",
            ["drawn"] = "first frame stepped and its draw calls issued",
            ["shown"] = "EndDrawing returned (raster, swap, frame pacing wait)",
        });
        PrintMarks("bare", bare, BareMarks, new Dictionary<string, string>
        {
            ["main"] = "runtime up, Main entered",
            ["window"] = "window open",
            ["drawn"] = "frame cleared, one text drawn",
            ["shown"] = "EndDrawing returned",
        });
    }

    private Dictionary<string, double> RunApp(string data, string config)
    {
        var run = ChildRun.Start("Keepsake.Bench.App",
            ["first-frame", "--DataFolder", data, "--ConfigFolder", config, "--Camera", "demo"], display, s_limit)
            .EnsureSucceeded("the app's first-frame run");
        return Marks(run, AppMarks);
    }

    private Dictionary<string, double> RunBare()
    {
        var run = ChildRun.Start("Keepsake.Bench.App.Bare", ["first-frame", "450", "800"], display, s_limit)
            .EnsureSucceeded("the bare first-frame run");
        return Marks(run, BareMarks);
    }

    private static Dictionary<string, double> Marks(ChildRun run, string[] keys)
    {
        var lines = BenchLine.Read(run.Output);
        return keys.ToDictionary(k => k, k => run.MarkMs(lines, k));
    }

    private static void PrintMarks(string who, List<Dictionary<string, double>> runs, string[] keys, Dictionary<string, string> meaning)
    {
        var previous = 0.0;
        foreach (var key in keys)
        {
            var at = Median(runs, key);
            Console.WriteLine($"     {who,-5} {key,-9} {at,7:F0} ms  step {at - previous,6:F0} ms  {meaning[key]}");
            previous = at;
        }
    }

    private static double Median(List<Dictionary<string, double>> runs, string key)
    {
        var sorted = runs.Select(r => r[key]).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
