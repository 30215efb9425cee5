namespace Keepsake.Bench.App.Child;

/// <summary>
/// One frame of the window in milliseconds: from its input poll to the next frame's, less the time the
/// bench itself spent after drawing. Its parts: input and pacing before the first frame tick, the
/// behaviours' frame ticks, then tasks, layout and issuing the draw calls, then EndDrawing (the
/// batch rasterised and the buffers swapped) with the caches' end of frame. Also what the frame loop's
/// thread allocated, how many gen-0 collections happened, and what the driver saw in the frame.
/// </summary>
public sealed record FrameSample(double Total, double Input, double Ticks, double TasksAndDraw, double Present,
    double AllocatedKb, int Collections, string Note);
