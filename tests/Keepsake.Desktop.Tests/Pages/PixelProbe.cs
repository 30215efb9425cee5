using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>A colour expected at a canvas point of a page, taken where the page's own objects stand.</summary>
internal sealed record PixelProbe(string What, Vector2 CanvasPoint, Func<Colour32, bool> Holds, string Expected)
{
    /// <summary>The colour of an object's own paint, near enough to allow for blending and rounding.</summary>
    public static PixelProbe Colour(string what, Vector2 at, string hex, int tolerance = 8)
    {
        var c = App.Platform.Colour.FromHex(hex);
        var expected = new Colour32((byte)Math.Round(c.r * 255), (byte)Math.Round(c.g * 255), (byte)Math.Round(c.b * 255), 255);
        return new PixelProbe(what, at, actual =>
            Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance
            && Math.Abs(actual.b - expected.b) <= tolerance, hex);
    }

    /// <summary>A clearly red pixel, as the first demo reward's badge is.</summary>
    public static PixelProbe Red(string what, Vector2 at) =>
        new(what, at, actual => actual.r > 150 && actual.r > actual.g + 80 && actual.r > actual.b + 80, "red");
}
