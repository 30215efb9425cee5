using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Where the reference canvas (1080 x 1920 units, origin at its centre, y up) lies in a window of a given
/// pixel size: scaled uniformly to fit and centred, with bars on the sides that do not fit.
/// </summary>
public readonly struct CanvasViewport
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public CanvasViewport(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
        OffsetX = (WindowWidth - CanvasWidth * Scale) / 2f;
        OffsetY = (WindowHeight - CanvasHeight * Scale) / 2f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>The left and top bar widths in pixels.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The canvas in window pixels: x, y of its top-left corner, width, height.</summary>
    public (float X, float Y, float Width, float Height) CanvasPixels => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>Canvas point (y up) to window pixel (y down).</summary>
    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2) * Scale, OffsetY + (CanvasHeight / 2 - canvas.Y) * Scale);

    /// <summary>Window pixel (y down) to canvas point (y up).</summary>
    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - CanvasWidth / 2, CanvasHeight / 2 - (screen.Y - OffsetY) / Scale);

    public static CanvasRect CanvasBounds => new(-CanvasWidth / 2, -CanvasHeight / 2, CanvasWidth / 2, CanvasHeight / 2);
}
