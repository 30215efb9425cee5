using Keepsake.Bench.App.Child;
using Keepsake.Bench.App.Shared;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// Frame times on home, on the scanner and during sign-ins, each beside a bare Raylib loop making the same
/// draw calls, and the process's memory after each of ten sign-ins; one app process drives the journey.
/// </summary>
internal sealed class JourneyBench(string display, string workFolder, string fontPath, int signIns)
{
    public const double BudgetMs = 1000.0 / 45;
    private static readonly string[] s_order = ["idle", "scan", "signin"];
    private static readonly Dictionary<string, string> s_titles = new()
    {
        ["idle"] = "idle on home (30 rewards laid out)",
        ["scan"] = "scanner with the demo feed",
        ["signin"] = "while a 30-reward sign-in downloads",
    };

    public async Task RunAsync()
    {
        var data = Path.Combine(workFolder, "data");
        await BenchEvent.PrepareAsync(data, signIns);
        var resultFile = Path.Combine(workFolder, "journey.json");
        ChildRun.Start("Keepsake.Bench.App",
            ["journey", resultFile, workFolder, BenchEvent.Name, BenchEvent.AccountPrefix, signIns.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--DataFolder", data, "--ConfigFolder", Path.Combine(workFolder, "config"), "--Camera", "demo"],
            display, TimeSpan.FromMinutes(8)).EnsureSucceeded("the app's journey run");
        var result = JourneyResult.Load(resultFile);

        Console.WriteLine();
        Console.WriteLine("2. Frame time with no frame-rate cap (input + update + draw + swap), 450 x 800 window");
        Console.WriteLine($"   each beside a bare Raylib loop making the same draw calls, and the budget of 45 fps ({BudgetMs:F1} ms)");
        Console.WriteLine($"   {"",-40} {"frames",7} {"median",8} {"p99",8} {"max",8}   p99 vs bare   p99 vs budget");
        foreach (var phase in s_order.Select(n => result.Phases.FirstOrDefault(p => p.Name == n)).OfType<PhaseResult>())
        {
            var bare = RunBareLoop(phase.DrawListFile);
            Row("bare loop, same draw calls", bare, null);
            Row("app: " + s_titles[phase.Name], phase.Frames, bare);
            var aim = phase.Name == "idle"
                ? $"aim: under budget {(phase.Frames.P99 < BudgetMs ? "met" : "missed")}, <= 1.5x bare {(phase.Frames.P99 <= 1.5 * bare.P99 ? "met" : "missed")}"
                : $"aim: under budget {(phase.Frames.P99 < BudgetMs ? "met" : "missed")}";
            Console.WriteLine($"     {aim}");
            Console.WriteLine($"     draw calls of the fullest frame: {phase.DrawSummary}");
            Console.WriteLine("     where the frame goes (median | mean of the slowest 1 %, ms):");
            foreach (var part in phase.Parts)
                Console.WriteLine($"       {part.Part,-30} {part.Median,7:F2} | {part.SlowestMean,7:F2}");
            Console.WriteLine($"     frame loop allocates {phase.AllocatedKbMedian:F1} KB per frame (median); {phase.CollectionsPer1000Frames:F1} gen-0 collections per 1000 frames");
            Console.WriteLine("     slowest frames (total = ticks + tasks/draw + EndDrawing, ms; allocated KB; collections):");
            foreach (var f in phase.Slowest)
                Console.WriteLine($"       {f.Total,7:F1} = {f.Ticks,6:F1} + {f.TasksAndDraw,6:F1} + {f.Present,6:F1}  {f.AllocatedKb,8:F0} KB  {f.Collections} GC  {f.Note}");
            if (phase.Name == "scan")
                Console.WriteLine($"     decode attempts {result.DecodeAttempts}, codes found {result.CodesFound} (each box cancelled at once, so reading goes on)");
            if (phase.Name == "idle")
            {
                Console.WriteLine("     the whole-tree walks of an idle frame, timed alone (median | max of 200, ms; allocated per call):");
                foreach (var part in result.IdleWork)
                    Console.WriteLine($"       {part.Part,-66} {part.Median,6:F3} | {part.SlowestMean,6:F3}");
            }
            if (phase.Name == "signin")
            {
                Console.WriteLine("     per arriving picture, on the frame loop (median | max of 30, ms):");
                foreach (var part in result.SignInWork)
                    Console.WriteLine($"       {part.Part,-46} {part.Median,7:F2} | {part.SlowestMean,7:F2}");
            }
            Console.WriteLine();
        }

        Console.WriteLine($"3. Process memory after each of {signIns} sign-ins to the {BenchEvent.Rewards}-reward event (fresh fetch each, new account id), after a forced full GC");
        Console.WriteLine($"   {"sign-in",8} {"took ms",8} {"working set MB",15} {"private MB",11} {"GC heap MB",11} {"GetTotalMemory MB",18} {"GC committed MB",16} {"textures",9}");
        foreach (var m in result.Memory)
            Console.WriteLine($"   {m.SignIn,8} {m.SignInMs,8:F0} {m.WorkingSetMb,15:F1} {m.PrivateMb,11:F1} {m.GcHeapMb,11:F2} {m.TotalMemoryMb,18:F2} {m.GcCommittedMb,16:F1} {m.Textures,9}");
        if (result.Memory.Count >= 3)
        {
            var first = result.Memory[0];
            var last = result.Memory[^1];
            var later = result.Memory.Skip(1).ToList();
            Console.WriteLine($"   growth from sign-in 1 to {last.SignIn}: working set {last.WorkingSetMb - first.WorkingSetMb:+0.0;-0.0} MB, " +
                $"GC heap {last.GcHeapMb - first.GcHeapMb:+0.00;-0.00} MB, textures {last.Textures - first.Textures:+0;-0}");
            Console.WriteLine($"   trend over sign-ins 2 to {last.SignIn} (least squares): working set {Slope(later, m => m.WorkingSetMb):+0.00;-0.00} MB per sign-in, " +
                $"GC heap {Slope(later, m => m.GcHeapMb):+0.000;-0.000} MB per sign-in");
        }
        Console.WriteLine("   " + result.Retention);
    }

    private FrameStats RunBareLoop(string drawList)
    {
        var run = ChildRun.Start("Keepsake.Bench.App.Bare", ["loop", drawList, fontPath, JourneyDriver.MeasuredFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "60"],
            display, TimeSpan.FromMinutes(2)).EnsureSucceeded("the bare loop");
        return FrameStats.FromLine(BenchLine.Read(run.Output).GetValueOrDefault("frames") ?? throw new InvalidDataException("the bare loop reported no frames"));
    }

    private static void Row(string what, FrameStats stats, FrameStats? bare)
    {
        var ratio = bare is null ? "1.00x" : $"{stats.P99 / bare.P99:F2}x";
        Console.WriteLine($"   {what,-40} {stats.Frames,7} {stats.Median,8:F2} {stats.P99,8:F2} {stats.Max,8:F2}   {ratio,11}   {stats.P99 / BudgetMs,12:F2}x");
    }

    private static double Slope(List<MemoryReading> readings, Func<MemoryReading, double> of)
    {
        var xs = readings.Select(r => (double)r.SignIn).ToArray();
        var ys = readings.Select(of).ToArray();
        var mx = xs.Average();
        var my = ys.Average();
        var den = xs.Sum(x => (x - mx) * (x - mx));
        return den == 0 ? 0 : xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / den;
    }
}
