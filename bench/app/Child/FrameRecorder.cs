using System.Diagnostics;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// Collects frame samples from time marks the window and the probes give, into the list of the phase that
/// was current when the frame began (none is recorded while no phase is set).
/// </summary>
internal sealed class FrameRecorder
{
    private long _poll;
    private long _tickStart;
    private long _ticksEnd;
    private long _drawn;
    private long _benchTime;
    private string? _framePhase;
    private long _allocated;
    private long _benchAllocated;
    private long _allocatedAtDrawn;
    private int _collections;

    public Dictionary<string, List<FrameSample>> Phases { get; } = new(StringComparer.Ordinal);

    /// <summary>The phase the next frame belongs to; set by the driver after a frame is drawn.</summary>
    public string? Phase { get; set; }

    /// <summary>What the driver saw in the frame being drawn; kept with its sample.</summary>
    public string Note { get; set; } = "";

    public void OnPoll()
    {
        var now = Stopwatch.GetTimestamp();
        if (_framePhase is { } phase && _poll != 0 && _tickStart != 0 && _ticksEnd != 0 && _drawn != 0)
        {
            var total = Ms(now - _poll - _benchTime);
            var present = Ms(now - _drawn - _benchTime);
            var sample = new FrameSample(total, Ms(_tickStart - _poll), Ms(_ticksEnd - _tickStart), Ms(_drawn - _ticksEnd), present,
                (GC.GetAllocatedBytesForCurrentThread() - _allocated - _benchAllocated) / 1024.0, GC.CollectionCount(0) - _collections, Note);
            if (!Phases.TryGetValue(phase, out var list))
            {
                Phases[phase] = list = new List<FrameSample>();
            }

            list.Add(sample);
        }
        _poll = now;
        _tickStart = _ticksEnd = _drawn = _benchTime = _benchAllocated = 0;
        _framePhase = Phase;
        Note = "";
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _collections = GC.CollectionCount(0);
    }

    public void OnTickStart() => _tickStart = Stopwatch.GetTimestamp();

    public void OnTicksEnd() => _ticksEnd = Stopwatch.GetTimestamp();

    public void OnDrawn()
    {
        _drawn = Stopwatch.GetTimestamp();
        _allocatedAtDrawn = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bench's own work after drawing, left out of the frame's time and allocations.</summary>
    public void OnBenchDone()
    {
        _benchTime = Stopwatch.GetTimestamp() - _drawn;
        _benchAllocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtDrawn;
    }

    public int Count(string phase) => Phases.TryGetValue(phase, out var list) ? list.Count : 0;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
