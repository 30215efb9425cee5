namespace Keepsake.Desktop.Window;

/// <summary>
/// The calls of a frame as the renderer makes them, kept only while a frame is being recorded (a
/// benchmark replays them beside the window); drawing itself never reads it.
/// </summary>
internal static class DrawRecorder
{
    /// <summary>The list the frame being recorded adds to; null while not recording.</summary>
    public static List<DrawCall>? Calls;

    public static void Add(in DrawCall call) => Calls?.Add(call);
}
