/*
 * Turns the time marks that child processes print into a report on start-up time. RunApp and
 * RunBare each start one child and hand its output to Marks, which converts the marks to
 * milliseconds counted from just before that process was started. Run collects these per round in
 * lists whose index is the round, then prints medians and ratios, with PrintParts adding a finer
 * breakdown from further processes. A child that fails, hangs or omits a mark throws, which ends
 * the report.
 */
using Keepsake.Bench.App.Shared;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// Process start to the first frame: the app (settings, composition with the embedded server, the Start
/// tree, the window, the splash's first frame) beside a bare Raylib program opening its window and
/// showing one frame, each started as a fresh process, alternately, several times.
/// </summary>
internal sealed class ColdStart(string display, string workFolder, int rounds)
{
    /// <summary>
    /// The order counts: PrintMarks prints in it and subtracts each mark's median from the next
    /// one's. Marks demands each name from the child, and the meaning dictionaries need an entry
    /// for each.
    /// </summary>
    public static readonly string[] AppMarks = ["main", "window", "composed", "tree", "drawn", "shown"];
    public static readonly string[] BareMarks = ["main", "window", "drawn", "shown"];

    /// <summary>
    /// Applies to each child separately; one that overruns it is killed with its process tree and a
    /// TimeoutException ends the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public void Run()
    {
        var data = Path.Combine(workFolder, "data");
        var config = Path.Combine(workFolder, "config");
        // The very first start also creates and seeds the embedded server's database.
        var first = RunApp(data, config);
        // The times are dropped; this gives the bare program one unmeasured start too, as the app
        // has just had.
        RunBare();

        // The three lists grow in step, so the same index means the same round. The ratios further
        // down pair app and bare by that index.
        var app = new List<Dictionary<string, double>>();
        var configured = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (var round = 0; round < rounds; round++)
        {
            bare.Add(RunBare());
            app.Add(RunApp(data, config));
            // The same app given a server address instead of starting its own: what the server costs.
            configured.Add(RunApp(data, config, "--Server", "http://127.0.0.1:9"));
        }

        var bareShown = Median(bare, "shown");
        var appShown = Median(app, "shown");
        Console.WriteLine($"1. Cold start to the first frame shown (process start -> first EndDrawing returned), median of {rounds} runs each, alternating");
        Console.WriteLine($"   {"baseline: bare Raylib window, one frame",-58} {bareShown,8:F0} ms  1.00x");
        // Each round's app start over that round's bare start: the two ran back to back under the same load.
        var ratios = app.Zip(bare, (a, b) => a["shown"] / b["shown"]).Order().ToArray();
        // Unlike the ratio of the two medians printed above it, this compares only starts of the
        // same round. With bare 100, 200, 300 and app 150, 240, 600 the ratios are 1.5, 1.2 and
        // 2.0, so this gives 1.5, while the medians give 240 / 200 = 1.2. An even number of rounds
        // takes the upper of the middle two.
        var perRound = ratios[ratios.Length / 2];
        Console.WriteLine($"   {"app: Start tree's splash",-58} {appShown,8:F0} ms  {appShown / bareShown:F2}x");
        Console.WriteLine($"   {"  per-round ratio, median (range)",-58} {"",8}     {perRound:F2}x ({ratios[0]:F2}-{ratios[^1]:F2})   aim <= 1.5x: {(perRound <= 1.5 ? "met" : "missed")}");
        var configuredShown = Median(configured, "shown");
        Console.WriteLine($"   {"app with a configured server (no embedded server started)",-58} {configuredShown,8:F0} ms  {configuredShown / bareShown:F2}x");
        Console.WriteLine($"   {"app, the first start ever (database created and seeded)",-58} {first["shown"],8:F0} ms  {first["shown"] / bareShown:F2}x");
        Console.WriteLine("   where the time goes (medians, ms since process start; step = since the previous mark):");
        PrintMarks("app", app, AppMarks, new Dictionary<string, string>
        {
            ["main"] = "runtime up, Main entered",
            ["window"] = "window open (the composition started on a worker just before)",
            ["composed"] = "composition and font atlases ready (workers), polled by the starting frames",
            ["tree"] = "Start tree read and decoded (worker), behaviours started",
            ["drawn"] = "first frame stepped and its draw calls issued",
            ["shown"] = "EndDrawing returned (raster, swap, frame pacing wait)",
        });
        // PrintMarks looks up a meaning for each key, so marks with nothing to add still need an
        // empty entry; leaving one out would throw.
        PrintMarks("conf.", configured, AppMarks, new Dictionary<string, string>
        {
            ["main"] = "",
            ["composed"] = "settings read, services built (no server)",
            ["tree"] = "",
            ["window"] = "",
            ["drawn"] = "",
            ["shown"] = "",
        });
        PrintParts(data, config);
        PrintMarks("bare", bare, BareMarks, new Dictionary<string, string>
        {
            ["main"] = "runtime up, Main entered",
            ["window"] = "window open",
            ["drawn"] = "frame cleared, one text drawn",
            ["shown"] = "EndDrawing returned",
        });
    }

    /// <summary>The start's pieces timed one by one in fresh processes; medians in the order they run.</summary>
    private void PrintParts(string data, string config)
    {
        // Nine rounds give four runs here, three rounds give three. After the prefix and the five
        // characters of "part ", the line is split at its first space only, so "12.5 font atlases"
        // becomes 12.5 and a name that may itself hold spaces.
        var runs = Enumerable.Range(0, Math.Max(3, rounds / 2)).Select(_ => ChildRun.Start("Keepsake.Bench.App",
                ["compose-parts", "--DataFolder", data, "--ConfigFolder", config, "--Camera", "demo"], display, Limit)
            .EnsureSucceeded("the start's pieces").Output
            .Where(l => l.StartsWith(BenchLine.Prefix + "part ", StringComparison.Ordinal))
            .Select(l => l[(BenchLine.Prefix.Length + 5)..].Split(' ', 2))
            .Select(p => (Ms: double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), Name: p[1])).ToList()).ToList();
        Console.WriteLine($"   the start's pieces, each timed alone in a fresh process in the order the program makes them (median of {runs.Count}):");
        for (var i = 0; i < runs[0].Count; i++)
        {
            // Parts are matched across runs by position, not by name, so each run must print the
            // same parts in the same order.
            var sorted = runs.Select(r => r[i].Ms).Order().ToArray();
            Console.WriteLine($"     {sorted[sorted.Length / 2],7:F0} ms  {runs[0][i].Name}");
        }
    }

    private Dictionary<string, double> RunApp(string data, string config, params string[] more)
    {
        var run = ChildRun.Start("Keepsake.Bench.App",
            ["first-frame", "--DataFolder", data, "--ConfigFolder", config, "--Camera", "demo", .. more], display, Limit)
            .EnsureSucceeded("the app's first-frame run");
        return Marks(run, AppMarks);
    }

    private Dictionary<string, double> RunBare()
    {
        var run = ChildRun.Start("Keepsake.Bench.App.Bare", ["first-frame", "450", "800"], display, Limit)
            .EnsureSucceeded("the bare first-frame run");
        return Marks(run, BareMarks);
    }

    /// <summary>
    /// Looks up the required marks only, ignoring other lines the child printed; a missing one
    /// throws in MarkMs instead of leaving a gap in the medians.
    /// </summary>
    private static Dictionary<string, double> Marks(ChildRun run, string[] keys)
    {
        var lines = BenchLine.Read(run.Output);
        return keys.ToDictionary(k => k, k => run.MarkMs(lines, k));
    }

    private static void PrintMarks(string who, List<Dictionary<string, double>> runs, string[] keys, Dictionary<string, string> meaning)
    {
        // Starts at zero so that the first step is the whole time from process start. Steps are
        // differences between medians, not medians of differences: marks at 80 and 200 ms print a
        // step of 120, and the steps add up to the last mark.
        var previous = 0.0;
        foreach (var key in keys)
        {
            var at = Median(runs, key);
            Console.WriteLine($"     {who,-5} {key,-9} {at,7:F0} ms  step {at - previous,6:F0} ms  {meaning[key]}");
            previous = at;
        }
    }

    /// <summary>
    /// Averages the middle two values when the count is even: 100, 110, 130, 200 gives 120. It
    /// needs at least one run, since an empty list has no middle element to index.
    /// </summary>
    private static double Median(List<Dictionary<string, double>> runs, string key)
    {
        var sorted = runs.Select(r => r[key]).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
