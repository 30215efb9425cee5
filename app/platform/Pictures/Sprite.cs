using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>A rectangle of a picture (in pixels, y from the bottom) with a pivot, as an image shows it.</summary>
public sealed class Sprite
{
    private Sprite(Picture picture, PixelRect rect, Vector2 pivot)
    {
        Picture = picture;
        Rect = rect;
        Pivot = pivot;
    }

    public Picture Picture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }

    /// <summary>
    /// Cuts a sprite; the rectangle is clipped to the picture, so a smaller picture shows whole rather
    /// than reading past its edges.
    /// </summary>
    public static Sprite Create(Picture picture, PixelRect rect, Vector2 pivot)
    {
        var x = Math.Clamp(rect.X, 0, picture.Width);
        var y = Math.Clamp(rect.Y, 0, picture.Height);
        var w = Math.Clamp(rect.Width, 0, picture.Width - x);
        var h = Math.Clamp(rect.Height, 0, picture.Height - y);
        return new Sprite(picture, new PixelRect(x, y, w, h), pivot);
    }

    /// <summary>The whole picture with its pivot at the centre.</summary>
    public static Sprite Whole(Picture picture) =>
        new(picture, new PixelRect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
}
