/*
 * Runs the rounds first and reports afterwards, so nothing of the journey is printed until each
 * child has succeeded. In a round, RunAsync seeds a database, starts the app child on it, loads
 * the JSON result that child wrote, and passes the draw list file named by each phase to
 * RunBareLoop. The app's result and its baselines stay together as one pair in a list. The report
 * takes its rows and details from the first pair and its medians and ranges from all pairs.
 */
using Keepsake.Bench.App.Child;
using Keepsake.Bench.App.Shared;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// Frame times on home, on the scanner and during sign-ins, each beside a bare Raylib loop making the same
/// draw calls, and the process's memory after each of ten sign-ins; one app process drives the journey.
/// The journey runs in several rounds, each in a fresh app process and folder and each followed at once
/// by its bare loops, so that every ratio sets an app phase beside a baseline of the same round; the
/// first round (with every sign-in) gives the details and the memory, later ones sign in twice.
/// </summary>
internal sealed class JourneyBench(string display, string workFolder, string fontPath, int signIns, int roundCount)
{
    /// <summary>
    /// About 22.2 ms; the aims, the last table column and the count of slow share frames all use
    /// it.
    /// </summary>
    public const double BudgetMs = 1000.0 / 45;
    /// <summary>
    /// Both the print order and the filter: a phase whose name is not listed here is measured but
    /// not printed. Each name needs a title in Titles as well.
    /// </summary>
    private static readonly string[] Order = ["idle", "share", "scan", "signin"];
    private static readonly Dictionary<string, string> Titles = new()
    {
        ["idle"] = "idle on home (30 rewards laid out)",
        ["share"] = "share taps (cards painted off the loop)",
        ["scan"] = "scanner with the demo feed",
        ["signin"] = "while a 30-reward sign-in downloads",
    };

    public async Task RunAsync()
    {
        var rounds = new List<(JourneyResult Result, Dictionary<string, FrameStats> Bare)>();
        // At least one round runs even for a count of zero, because the report reads rounds[0].
        for (var round = 0; round < Math.Max(1, roundCount); round++)
        {
            var folder = Path.Combine(workFolder, "round" + round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The same number sets how many accounts are enrolled and how many sign-ins the child
            // is told to make, so each sign-in can use its own account.
            var count = round == 0 ? signIns : 2;
            var data = Path.Combine(folder, "data");
            // Must finish before the app starts: it creates and fills the database in the data
            // folder the child is given, then shuts its own server down and clears the connection
            // pools.
            await BenchEvent.PrepareAsync(data, count);
            var resultFile = Path.Combine(folder, "journey.json");
            // Blocks until the child has ended, so the result file is read only after a run with
            // exit code 0, and the bare loops never compete with the app for the cores.
            ChildRun.Start("Keepsake.Bench.App",
                ["journey", resultFile, folder, BenchEvent.Name, BenchEvent.AccountPrefix, count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 "--DataFolder", data, "--ConfigFolder", Path.Combine(folder, "config"), "--Camera", "demo"],
                display, TimeSpan.FromMinutes(8)).EnsureSucceeded("the app's journey run");
            var result = JourneyResult.Load(resultFile);
            // The baselines right after the app's phases, in the same round, on that round's draw lists.
            var bare = result.Phases.ToDictionary(phase => phase.Name, phase => RunBareLoop(phase.DrawListFile));
            rounds.Add((result, bare));
        }
        var (first, firstBare) = rounds[0];

        Console.WriteLine();
        Console.WriteLine("2. Frame time with no frame-rate cap (input + update + draw + swap), 450 x 800 window");
        Console.WriteLine($"   each beside a bare Raylib loop making the same draw calls right after it, and the budget of 45 fps ({BudgetMs:F1} ms);");
        Console.WriteLine($"   {rounds.Count} rounds, each a fresh app process followed by its bare loops; the rows show the first round");
        Console.WriteLine($"   {"",-40} {"frames",7} {"median",8} {"p99",8} {"max",8}   p99 vs bare   p99 vs budget");
        // Phases come out in the order of Order, not in that of the result; one the first round
        // lacks becomes null and OfType drops it.
        foreach (var phase in Order.Select(n => first.Phases.FirstOrDefault(p => p.Name == n)).OfType<PhaseResult>())
        {
            var bare = firstBare[phase.Name];
            Row("bare loop, same draw calls", bare, null);
            Row("app: " + Titles[phase.Name], phase.Frames, bare);
            // Each round's app p99 is divided by the bare p99 of the same round, then the ratios
            // are sorted. App 12, 15 and 11 ms over a bare 10 ms each give 1.1, 1.2 and 1.5, so
            // the median is 1.20x. The first round has the phase, so the array is never empty.
            var perRound = rounds.Where(r => r.Bare.ContainsKey(phase.Name) && r.Result.Phases.Any(p => p.Name == phase.Name))
                .Select(r => r.Result.Phases.First(p => p.Name == phase.Name).Frames.P99 / r.Bare[phase.Name].P99).Order().ToArray();
            var ratio = perRound[perRound.Length / 2];
            // Sorted apart from the ratios, so the median p99 and the median ratio may stem from
            // different rounds.
            var p99s = rounds.SelectMany(r => r.Result.Phases.Where(p => p.Name == phase.Name)).Select(p => p.Frames.P99).Order().ToArray();
            var p99 = p99s[p99s.Length / 2];
            Console.WriteLine($"     p99 over bare p99, per round: median {ratio:F2}x (range {perRound[0]:F2}-{perRound[^1]:F2}, {perRound.Length} rounds); app p99 median {p99:F2} ms");
            // Only the idle phase is also held to a multiple of the bare loop; the others have to
            // meet the frame budget alone.
            var aim = phase.Name == "idle"
                ? $"aim: under budget {(p99 < BudgetMs ? "met" : "missed")}, <= 1.5x bare {(ratio <= 1.5 ? "met" : "missed")}"
                : $"aim: under budget {(p99 < BudgetMs ? "met" : "missed")}";
            Console.WriteLine($"     {aim}");
            Console.WriteLine($"     draw calls of the fullest frame: {phase.DrawSummary}");
            Console.WriteLine("     where the frame goes (median | mean of the slowest 1 %, ms):");
            foreach (var part in phase.Parts)
            {
                Console.WriteLine($"       {part.Part,-30} {part.Median,7:F2} | {part.SlowestMean,7:F2}");
            }

            Console.WriteLine($"     frame loop allocates {phase.AllocatedKbMedian:F1} KB per frame (median); {phase.CollectionsPer1000Frames:F1} gen-0 collections per 1000 frames");
            Console.WriteLine("     slowest frames (total = ticks + tasks/draw + EndDrawing, ms; allocated KB; collections):");
            foreach (var f in phase.Slowest)
            {
                Console.WriteLine($"       {f.Total,7:F1} = {f.Ticks,6:F1} + {f.TasksAndDraw,6:F1} + {f.Present,6:F1}  {f.AllocatedKb,8:F0} KB  {f.Collections} GC  {f.Note}");
            }

            if (phase.Name == "share")
            {
                // Counts among the samples kept in Slowest, not among all frames. If each kept
                // sample is over budget, the phase may hold more such frames than the figure
                // shows.
                var overBudget = rounds.SelectMany(r => r.Result.Phases.Where(p => p.Name == "share")).Sum(p => p.Slowest.Count(f => f.Total > BudgetMs));
                // Comes from the first round alone, while the count above covers all rounds. It
                // needs at least one timing, as the median and the maximum are read by index.
                var sorted = first.ShareOffLoopMs.Order().ToArray();
                Console.WriteLine($"     {first.SharesSaved} cards saved in the first round; frames over budget among each round's 5 slowest share frames: {overBudget}");
                Console.WriteLine($"     the same card painted, encoded and flushed on one thread (what a tap cost the frame loop when it ran there): " +
                    $"median {sorted[sorted.Length / 2]:F1} ms, max {sorted[^1]:F1} ms over {sorted.Length}");
            }
            if (phase.Name == "scan")
            {
                Console.WriteLine($"     decode attempts {first.DecodeAttempts}, codes found {first.CodesFound} (each box cancelled at once, so reading goes on)");
            }

            if (phase.Name == "idle")
            {
                Console.WriteLine("     the whole-tree walks of an idle frame, timed alone (median | max of 200, ms; allocated per call):");
                foreach (var part in first.IdleWork)
                {
                    Console.WriteLine($"       {part.Part,-66} {part.Median,6:F3} | {part.SlowestMean,6:F3}");
                }
            }
            if (phase.Name == "signin")
            {
                Console.WriteLine("     per arriving picture, on the frame loop (median | max of 30, ms):");
                // SignInWork.Summary stores the plain maximum in SlowestMean, which is why this
                // column is headed max and not mean of the slowest 1 %.
                foreach (var part in first.SignInWork)
                {
                    Console.WriteLine($"       {part.Part,-46} {part.Median,7:F2} | {part.SlowestMean,7:F2}");
                }
            }
            Console.WriteLine();
        }

        Console.WriteLine($"3. Process memory after each of {signIns} sign-ins to the {BenchEvent.Rewards}-reward event (fresh fetch each, new account id), after a forced full GC");
        Console.WriteLine($"   {"sign-in",8} {"took ms",8} {"working set MB",15} {"private MB",11} {"GC heap MB",11} {"GetTotalMemory MB",18} {"GC committed MB",16} {"textures",9}");
        foreach (var m in first.Memory)
        {
            Console.WriteLine($"   {m.SignIn,8} {m.SignInMs,8:F0} {m.WorkingSetMb,15:F1} {m.PrivateMb,11:F1} {m.GcHeapMb,11:F2} {m.TotalMemoryMb,18:F2} {m.GcCommittedMb,16:F1} {m.Textures,9}");
        }

        // Three readings leave two after the first is skipped, the fewest that define a slope. A
        // run with two sign-ins prints the table without growth or trend.
        if (first.Memory.Count >= 3)
        {
            var start = first.Memory[0];
            var last = first.Memory[^1];
            // Leaves out sign-in 1, so a one-time jump between the first and second sign-in shows
            // in the growth line but does not tilt the trend.
            var later = first.Memory.Skip(1).ToList();
            Console.WriteLine($"   growth from sign-in 1 to {last.SignIn}: working set {last.WorkingSetMb - start.WorkingSetMb:+0.0;-0.0} MB, " +
                $"GC heap {last.GcHeapMb - start.GcHeapMb:+0.00;-0.00} MB, textures {last.Textures - start.Textures:+0;-0}");
            Console.WriteLine($"   trend over sign-ins 2 to {last.SignIn} (least squares): working set {Slope(later, m => m.WorkingSetMb):+0.00;-0.00} MB per sign-in, " +
                $"GC heap {Slope(later, m => m.GcHeapMb):+0.000;-0.000} MB per sign-in");
        }
        Console.WriteLine("   " + first.Retention);
    }

    /// <summary>
    /// Replays a draw list file written by the app's child and reads the statistics from the
    /// "frames" line the loop prints. A missing line throws, since no ratio could be formed without
    /// a baseline.
    /// </summary>
    private FrameStats RunBareLoop(string drawList)
    {
        var run = ChildRun.Start("Keepsake.Bench.App.Bare", ["loop", drawList, fontPath, JourneyDriver.MeasuredFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "60"],
            display, TimeSpan.FromMinutes(2)).EnsureSucceeded("the bare loop");
        return FrameStats.FromLine(BenchLine.Read(run.Output).GetValueOrDefault("frames") ?? throw new InvalidDataException("the bare loop reported no frames"));
    }

    /// <summary>
    /// A null baseline marks the bare row itself, shown as 1.00x. Otherwise the ratio is p99 over
    /// p99, not median over median; the last column sets p99 against the budget, so 11.1 ms prints
    /// as 0.50x.
    /// </summary>
    private static void Row(string what, FrameStats stats, FrameStats? bare)
    {
        var ratio = bare is null ? "1.00x" : $"{stats.P99 / bare.P99:F2}x";
        Console.WriteLine($"   {what,-40} {stats.Frames,7} {stats.Median,8:F2} {stats.P99,8:F2} {stats.Max,8:F2}   {ratio,11}   {stats.P99 / BudgetMs,12:F2}x");
    }

    /// <summary>
    /// Least-squares slope of a value over the sign-in number: the summed products of both
    /// deviations from their means, divided by the summed squares of the sign-in deviations.
    /// Sign-ins 2, 3, 4 with 100, 101, 103 MB give 3 / 2 = 1.5 MB per sign-in. The list must not be
    /// empty, as Average throws on no elements.
    /// </summary>
    private static double Slope(List<MemoryReading> readings, Func<MemoryReading, double> of)
    {
        var xs = readings.Select(r => (double)r.SignIn).ToArray();
        var ys = readings.Select(of).ToArray();
        var mx = xs.Average();
        var my = ys.Average();
        var den = xs.Sum(x => (x - mx) * (x - mx));
        // The divisor is zero when all readings share one sign-in number, as a single reading
        // does; the slope is then reported as flat instead of NaN.
        return den == 0 ? 0 : xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / den;
    }
}
