using System.Text.Json;
using Keepsake.Bench.App.Shared;

namespace Keepsake.Bench.App.Child;

/// <summary>Where the frame time goes: each part's median over all frames and its mean over the slowest 1 %.</summary>
public sealed record PartShare(string Part, double Median, double SlowestMean);

/// <summary>
/// Frame times of one phase of the journey, what they were spent on, what the frame loop allocated, its
/// slowest frames, and the draw calls of one of its frames.
/// </summary>
public sealed record PhaseResult(string Name, FrameStats Frames, List<PartShare> Parts, double AllocatedKbMedian, double CollectionsPer1000Frames,
    List<FrameSample> Slowest, string DrawListFile, string DrawSummary);

/// <summary>
/// The process after one sign-in, measured after a forced full, compacting collection: working set and
/// private bytes, the GC heap as that collection left it, what the runtime counts as allocated
/// (<see cref="GC.GetTotalMemory"/>), the memory the GC holds from the system, and the window's textures.
/// </summary>
public sealed record MemoryReading(int SignIn, double SignInMs, double WorkingSetMb, double PrivateMb, double GcHeapMb, double TotalMemoryMb, double GcCommittedMb, int Textures);

/// <param name="ShareOffLoopMs">The share card's painting, encoding and flush to disk, timed on the bench's own thread: what one tap cost the frame loop while it ran there.</param>
public sealed record JourneyResult(List<PhaseResult> Phases, List<MemoryReading> Memory, int CodesFound, int DecodeAttempts, string Retention, List<PartShare> SignInWork, List<PartShare> IdleWork,
    List<double> ShareOffLoopMs, int SharesSaved)
{
    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));

    public static JourneyResult Load(string path) =>
        JsonSerializer.Deserialize<JourneyResult>(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " holds no result");
}
