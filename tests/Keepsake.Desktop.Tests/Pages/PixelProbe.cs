using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// A colour expected at a canvas point of a page, taken where the page's own objects stand; or, with a
/// half-size, somewhere inside a canvas rectangle, as the ink of a text is.
/// </summary>
internal sealed record PixelProbe(string What, Vector2 CanvasPoint, Func<Colour32, bool> Holds, string Expected)
{
    /// <summary>Half the width and height of the rectangle searched; zero for the point alone.</summary>
    public Vector2 Half { get; init; }

    /// <summary>The colour of an object's own paint, near enough to allow for blending and rounding.</summary>
    public static PixelProbe Colour(string what, Vector2 at, string hex, int tolerance = 8) =>
        new(what, at, Near(hex, tolerance), hex);

    /// <summary>A clearly red pixel, as the first demo reward's badge is.</summary>
    public static PixelProbe Red(string what, Vector2 at) =>
        new(what, at, actual => actual.r > 150 && actual.r > actual.g + 80 && actual.r > actual.b + 80, "red");

    /// <summary>Some pixel of the colour inside the rectangle centred on a point: the ink of a text that stands there.</summary>
    public static PixelProbe Ink(string what, Vector2 centre, Vector2 half, string hex, int tolerance = 24) =>
        new(what, centre, Near(hex, tolerance), "ink of " + hex) { Half = half };

    /// <summary>No pixel of the colour inside the rectangle: where a text stands only when something else is shown.</summary>
    public static PixelProbe NoInk(string what, Vector2 centre, Vector2 half, string hex, int tolerance = 24) =>
        Ink(what, centre, half, hex, tolerance) with { Absent = true, Expected = "no ink of " + hex };

    /// <summary>The probe holds when no pixel of its rectangle matches.</summary>
    public bool Absent { get; init; }

    /// <summary>Whether the shot holds the probe: at its point, or at any (for an absent colour, no) pixel of its rectangle.</summary>
    public bool HoldsOn(PageShot shot, out Colour32 seen) =>
        HoldsOn(shot.Viewport, shot.Capture.Width, shot.Capture.Height, shot.Capture.At, out seen);

    /// <summary>The same for any picture of the page: its size and its pixel at a window point.</summary>
    public bool HoldsOn(CanvasViewport viewport, int width, int height, Func<int, int, Colour32> pixelAt, out Colour32 seen) =>
        Found(viewport, width, height, pixelAt, out seen) != Absent;

    private bool Found(CanvasViewport viewport, int width, int height, Func<int, int, Colour32> pixelAt, out Colour32 seen)
    {
        var centre = viewport.ToScreen(CanvasPoint);
        seen = pixelAt(Math.Clamp((int)centre.X, 0, width - 1), Math.Clamp((int)centre.Y, 0, height - 1));
        if (Half == Vector2.Zero)
        {
            return Holds(seen);
        }

        var a = viewport.ToScreen(CanvasPoint - Half);
        var b = viewport.ToScreen(CanvasPoint + Half);
        for (var y = (int)Math.Min(a.Y, b.Y); y <= (int)Math.Max(a.Y, b.Y); y++)
        {
            for (var x = (int)Math.Min(a.X, b.X); x <= (int)Math.Max(a.X, b.X); x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height)
                {
                    continue;
                }

                var pixel = pixelAt(x, y);
                if (Holds(pixel))
                {
                    seen = pixel;
                    return true;
                }
            }
        }
        return false;
    }

    private static Func<Colour32, bool> Near(string hex, int tolerance)
    {
        var c = App.Platform.Colour.FromHex(hex);
        var expected = new Colour32((byte)Math.Round(c.r * 255), (byte)Math.Round(c.g * 255), (byte)Math.Round(c.b * 255), 255);
        return actual => Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance
            && Math.Abs(actual.b - expected.b) <= tolerance;
    }
}
