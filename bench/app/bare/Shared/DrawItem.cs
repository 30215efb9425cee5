namespace Keepsake.Bench.App.Shared;

public enum DrawKind { Rect, RoundedRect, Texture, Text }

/// <summary>
/// One draw call of an app frame as the window makes it, in window pixels (top-left origin): a filled
/// rectangle (rounded with a corner radius), a texture stretched over a rectangle (textures told apart by
/// number), or a line of text of a number of characters at a pixel size; drawn through the clip rectangle
/// (scissor) of the scroll views and masks above it.
/// </summary>
public sealed record DrawItem(DrawKind Kind, float X, float Y, float Width, float Height, float Radius = 0, int Texture = -1, int Characters = 0, float FontPixels = 0)
{
    public ClipRect Clip { get; init; } = ClipRect.None;

    /// <summary>The pixel size of the texture drawn: sampling a large picture down costs more than a small one.</summary>
    public int TextureWidth { get; init; }

    public int TextureHeight { get; init; }
}

/// <summary>A scissor rectangle in window pixels.</summary>
public sealed record ClipRect(float X, float Y, float Width, float Height)
{
    public static readonly ClipRect None = new(0, 0, 1e6f, 1e6f);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public ClipRect Intersect(float x, float y, float w, float h)
    {
        var x0 = Math.Max(X, x);
        var y0 = Math.Max(Y, y);
        var x1 = Math.Min(X + Width, x + w);
        var y1 = Math.Min(Y + Height, y + h);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
