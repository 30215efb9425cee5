using System.Diagnostics;
using Keepsake.App.Platform;
using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The per-frame walks an idle frame makes over the whole tree, timed alone on the frame loop's thread:
/// the runtime's layout pass and its gathering of the behaviours to tick, and a walk of the drawn objects
/// like the renderer's (the census), which shows what visiting the tree costs without the draw calls.
/// </summary>
internal static class IdleWork
{
    public static List<PartShare> Measure(AppRuntime runtime, CanvasViewport viewport)
    {
        var tree = runtime.Tree!;
        var census = new DrawCensus();
        var nodes = tree.Root.SelfAndDescendants().Count();
        return
        [
            Time($"layout pass over the tree ({nodes} objects)", runtime.Layout),
            Time("behaviours gathered for the frame ticks", () => tree.BehaviourSnapshot()),
            Time("walk of the drawn objects (no draw calls)", () => census.Take(tree.Root, viewport)),
        ];
    }

    private static PartShare Time(string what, Action work)
    {
        const int rounds = 200;
        for (var i = 0; i < 20; i++)
        {
            work();
        }

        var times = new List<double>(rounds);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            work();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var kb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / rounds;
        return new PartShare($"{what}, {kb:F1} KB", FrameStats.Of(times).Median, times.Max());
    }
}
