using System.Numerics;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>Drawing of rectangles and textures given in an object's own frame, under its placement.</summary>
internal static class Paint
{
    public static Color ToColor(Colour c, float alpha = 1f) => new(
        ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));

    /// <summary>
    /// A rectangle [x0, x1] x [y0, y1] relative to the pivot (y up, object units), filled with a colour, with
    /// rounded corners when it is not rotated.
    /// </summary>
    public static void Rect(in Placement p, in CanvasViewport vp, float x0, float y0, float x1, float y1, Color color, float cornerRadius = 0)
    {
        if (color.A == 0 || !Screen(p, vp, x0, y0, x1, y1, out var dest, out var origin))
        {
            return;
        }

        if (cornerRadius > 0 && Math.Abs(p.Rotation) < 0.01f)
        {
            var shortSide = Math.Min(dest.Width, dest.Height);
            var radius = cornerRadius * Math.Min(Math.Abs(p.ScaleX), p.ScaleY) * vp.Scale;
            var roundness = Math.Clamp(2 * radius / shortSide, 0f, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height), roundness, 12, color);
            DrawRecorder.Add(new DrawCall(DrawCallKind.RoundedRect, dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height, Radius: roundness * shortSide / 2));
            return;
        }
        Raylib.DrawRectanglePro(dest, origin, -p.Rotation, color);
        DrawRecorder.Add(new DrawCall(DrawCallKind.Rect, dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height));
    }

    /// <summary>
    /// A part of a texture (pixels, rows counted from the bottom as pictures store them) stretched over a
    /// rectangle of the object's frame; a mirrored placement mirrors the picture.
    /// </summary>
    public static void Texture(Texture2D texture, Rectangle sourceFromBottom, in Placement p, in CanvasViewport vp,
        float x0, float y0, float x1, float y1, Color tint)
    {
        if (tint.A == 0 || texture.Id == 0 || !Screen(p, vp, x0, y0, x1, y1, out var dest, out var origin))
        {
            return;
        }
        // A negative source height shows the bottom-up rows upright; a negative width mirrors.
        var source = new Rectangle(sourceFromBottom.X, sourceFromBottom.Y,
            p.ScaleX < 0 ? -sourceFromBottom.Width : sourceFromBottom.Width, -sourceFromBottom.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, -p.Rotation, tint);
        DrawRecorder.Add(new DrawCall(DrawCallKind.Texture, dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height,
            TextureId: texture.Id, TextureWidth: texture.Width, TextureHeight: texture.Height));
    }

    /// <summary>The screen rectangle and rotation origin of a local rectangle under a placement.</summary>
    private static bool Screen(in Placement p, in CanvasViewport vp, float x0, float y0, float x1, float y1, out Rectangle dest, out Vector2 origin)
    {
        var a = Math.Min(x0 * p.ScaleX, x1 * p.ScaleX);
        var b = Math.Max(x0 * p.ScaleX, x1 * p.ScaleX);
        var c = y0 * p.ScaleY;
        var d = y1 * p.ScaleY;
        var s = vp.Scale;
        var at = vp.ToScreen(p.Origin);
        dest = new Rectangle(at.X, at.Y, (b - a) * s, (d - c) * s);
        origin = new Vector2(-a * s, d * s);
        return dest.Width > 0 && dest.Height > 0;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
