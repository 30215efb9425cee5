using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The ring around the control the keyboard acts on, drawn over the page so a visitor without a mouse
/// sees where Enter goes: a dark band outside a light one, which shows on light cards and dark pages alike.
/// </summary>
internal static class FocusRing
{
    private const float Gap = 2f;
    private const float Band = 4f;
    private static readonly Colour Outer = Colour.FromHex("#2A1B5C");
    private static readonly Colour Inner = Colour.FromHex("#FFFFFF");

    public static void Draw(Component? focus, in CanvasViewport viewport)
    {
        if (focus is null || !focus.Owner.ActiveInHierarchy)
        {
            return;
        }

        var m = focus.Owner.WorldMatrix;
        var b = Placement.Bounds(focus.Owner, new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
        var canvas = Placement.From(Matrix3x2.Identity);
        Frame(canvas, viewport, b, Gap + Band, Outer);
        Frame(canvas, viewport, b, Gap, Inner);
    }

    private static void Frame(in Placement p, in CanvasViewport vp, CanvasRect b, float outset, Colour colour)
    {
        var c = Paint.ToColor(colour);
        var (x0, y0, x1, y1) = (b.MinX - outset, b.MinY - outset, b.MaxX + outset, b.MaxY + outset);
        Paint.Rect(p, vp, x0, y1 - Band, x1, y1, c);
        Paint.Rect(p, vp, x0, y0, x1, y0 + Band, c);
        Paint.Rect(p, vp, x0, y0, x0 + Band, y1, c);
        Paint.Rect(p, vp, x1 - Band, y0, x1, y1, c);
    }
}
