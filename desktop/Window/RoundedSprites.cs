using System.Runtime.CompilerServices;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Copies of sprites with their corners cut round (alpha falling off over one pixel at the edge), so a
/// picture drawn in a rounded image keeps the corners a plain colour would have. One copy per sprite is
/// kept while the sprite lives, made again when the radius or the picture's content changes.
/// </summary>
internal sealed class RoundedSprites
{
    private readonly ConditionalWeakTable<Sprite, Entry> _copies = new();

    /// <summary>The sprite's pixels with round corners of a radius in the sprite's own pixels.</summary>
    public Picture For(Sprite sprite, float radius)
    {
        var r = Snap(sprite, radius);
        if (Kept(sprite, r) is { } kept)
        {
            return kept;
        }

        var entry = new Entry(Cut(sprite, r), r, sprite.Picture.Version);
        _copies.AddOrUpdate(sprite, entry);
        return entry.Picture;
    }

    /// <summary>Whether the copy <see cref="For"/> would give is made already (so asking for it costs nothing).</summary>
    public bool IsMade(Sprite sprite, float radius) => Kept(sprite, Snap(sprite, radius)) is not null;

    private Picture? Kept(Sprite sprite, float r) =>
        _copies.TryGetValue(sprite, out var entry) && entry.Radius == r && entry.Version == sprite.Picture.Version ? entry.Picture : null;

    private static float Snap(Sprite sprite, float radius) =>
        MathF.Round(Math.Clamp(radius, 0, Math.Min(sprite.Rect.Width, sprite.Rect.Height) / 2f) * 2) / 2;

    /// <summary>The sprite's rectangle copied out, with each pixel's alpha scaled by how far it lies inside the rounded rectangle.</summary>
    internal static Picture Cut(Sprite sprite, float radius)
    {
        var rect = sprite.Rect;
        var source = sprite.Picture;
        var (w, h) = (rect.Width, rect.Height);
        var pixels = new byte[w * h * 4];
        var from = source.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(rect.Y + y, 0, source.Height - 1);
            var row = (sy * source.Width + Math.Clamp(rect.X, 0, source.Width - 1)) * 4;
            var count = Math.Min(w, source.Width - Math.Clamp(rect.X, 0, source.Width - 1)) * 4;
            Array.Copy(from, row, pixels, y * w * 4, count);
        }
        if (radius > 0)
        {
            for (var y = 0; y < h; y++)
            {
                // Only the corner squares need a look; the rest keeps its alpha.
                var dy = Math.Max(radius - (y + 0.5f), (y + 0.5f) - (h - radius));
                if (dy <= 0)
                {
                    continue;
                }

                for (var x = 0; x < w; x++)
                {
                    var dx = Math.Max(radius - (x + 0.5f), (x + 0.5f) - (w - radius));
                    if (dx <= 0)
                    {
                        continue;
                    }

                    var outside = MathF.Sqrt(dx * dx + dy * dy) - radius;
                    var keep = Math.Clamp(0.5f - outside, 0f, 1f);
                    var a = (y * w + x) * 4 + 3;
                    pixels[a] = (byte)MathF.Round(pixels[a] * keep);
                }
            }
        }
        return new Picture(w, h, pixels);
    }

    private sealed record Entry(Picture Picture, float Radius, int Version);
}
