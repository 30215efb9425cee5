using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The window's current render size in pixels, updated by the window at the start of every frame; the
/// desktop device reports it as the screen size. Before the window opens it holds the requested size.
/// </summary>
public sealed class WindowMetrics
{
    public int RenderWidth { get; internal set; } = 450;
    public int RenderHeight { get; internal set; } = 800;

    /// <summary>The letterboxed canvas placement for the current size.</summary>
    public CanvasViewport Viewport => new(RenderWidth, RenderHeight);

    internal void Update(int width, int height)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
    }
}
