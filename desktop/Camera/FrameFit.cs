using Keepsake.App.Platform;

namespace Keepsake.Desktop.Camera;

/// <summary>Fits a picture into a frame of another size, whole and centred, as a camera framing it would.</summary>
internal static class FrameFit
{
    /// <summary>RGBA rows from the bottom of a width x height frame: the picture scaled (bilinear) to fit, on a dark surround.</summary>
    public static byte[] Contain(Picture source, int width, int height)
    {
        var frame = new byte[width * height * 4];
        for (var i = 0; i < frame.Length; i += 4)
        {
            frame[i] = frame[i + 1] = frame[i + 2] = 40;
            frame[i + 3] = 255;
        }
        var scale = Math.Min(width / (double)source.Width, height / (double)source.Height);
        var w = Math.Max(1, (int)Math.Round(source.Width * scale));
        var h = Math.Max(1, (int)Math.Round(source.Height * scale));
        var left = (width - w) / 2;
        var bottom = (height - h) / 2;
        var src = source.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp((y + 0.5) / scale - 0.5, 0, source.Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, source.Height - 1);
            var fy = sy - y0;
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Clamp((x + 0.5) / scale - 0.5, 0, source.Width - 1);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, source.Width - 1);
                var fx = sx - x0;
                var o = ((bottom + y) * width + left + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = src[(y0 * source.Width + x0) * 4 + c] * (1 - fx) + src[(y0 * source.Width + x1) * 4 + c] * fx;
                    var low = src[(y1 * source.Width + x0) * 4 + c] * (1 - fx) + src[(y1 * source.Width + x1) * 4 + c] * fx;
                    frame[o + c] = (byte)Math.Round(top * (1 - fy) + low * fy);
                }
            }
        }
        return frame;
    }
}
