namespace Keepsake.App.Platform;

/// <summary>How the host paces frames: present every n-th vertical blank, and a target frame rate (-1: none).</summary>
public sealed class FramePacing
{
    /// <summary>
    /// The longest frame time a host hands to behaviours. A slow frame counts in full, so timers and motions
    /// keep real time at any frame rate; only a gap this long — the process was suspended, or stopped in a
    /// debugger — is cut short, so that waking up does not run every motion to its end in one frame.
    /// </summary>
    public const float LongestFrameSeconds = 5f;

    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The time to step the app by for a frame that took <paramref name="measuredSeconds"/>.</summary>
    public static float FrameTime(float measuredSeconds) => Math.Clamp(measuredSeconds, 0f, LongestFrameSeconds);
}
