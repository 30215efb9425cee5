using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>Quarter turns and the Android cut of photos, on whole pixel arrays (rows from the bottom).</summary>
internal static class PictureTurns
{
    /// <summary>A quarter turn; clockwise: result(x, y) = source(W-1-y, x), else result(x, y) = source(y, H-1-x).</summary>
    public static Picture Rotate(Picture source, bool clockwise)
    {
        int w = source.Width, h = source.Height;
        var src = source.Pixels;
        var dst = new byte[src.Length];
        // The result is h wide and w high.
        for (var y = 0; y < w; y++)
        {
            for (var x = 0; x < h; x++)
            {
                var (sx, sy) = clockwise ? (w - 1 - y, x) : (y, h - 1 - x);
                CopyPixel(src, (sy * w + sx) * 4, dst, (y * h + x) * 4);
            }
        }
        var result = new Picture(h, w, dst);
        result.Apply();
        return result;
    }

    /// <summary>
    /// A photo taken in landscape, turned a quarter clockwise and cut to a 720 : 1280 portrait band
    /// centred on the source's middle column: result(x, y) = source(W/2 + h/2 - y, x) with h = H*720/1280.
    /// Where the band is wider than the source, the edge column is repeated rather than read past.
    /// </summary>
    public static Picture AndroidCut(Picture source)
    {
        int w = source.Width, hSource = source.Height;
        var h = Math.Max(1, hSource * 720 / 1280);
        var src = source.Pixels;
        var dst = new byte[hSource * h * 4];
        for (var y = 0; y < h; y++)
        {
            var sx = Math.Clamp(w / 2 + h / 2 - y, 0, w - 1);
            for (var x = 0; x < hSource; x++)
            {
                CopyPixel(src, (x * w + sx) * 4, dst, (y * hSource + x) * 4);
            }
        }
        var result = new Picture(hSource, h, dst);
        result.Apply();
        return result;
    }

    private static void CopyPixel(byte[] src, int from, byte[] dst, int to)
    {
        dst[to] = src[from];
        dst[to + 1] = src[from + 1];
        dst[to + 2] = src[from + 2];
        dst[to + 3] = src[from + 3];
    }
}
