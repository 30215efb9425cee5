namespace Keepsake.App.Platform;

/// <summary>How the host paces frames: present every n-th vertical blank, and a target frame rate (-1: none).</summary>
public sealed class FramePacing
{
    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = -1;
}
