namespace Keepsake.Desktop.Qr;

/// <summary>RGBA camera frames (rows from the bottom) turned into gray rows from the top, as decoders read them.</summary>
internal static class GrayFrames
{
    /// <summary>Full resolution: luma ≈ (R + 2G + B) / 4, the weighting ZXing itself uses.</summary>
    public static byte[] Full(byte[] rgba, int width, int height) => Region(rgba, width, height, new PixelRegion(0, 0, width, height));

    /// <summary>
    /// Half resolution, each gray pixel the mean of a 2 x 2 block: a quarter of the pixels to binarise and
    /// scan, and the averaging halves sensor noise. A last odd row or column is dropped.
    /// </summary>
    public static byte[] Half(byte[] rgba, int width, int height, out int halfWidth, out int halfHeight)
    {
        halfWidth = width / 2;
        halfHeight = height / 2;
        var gray = new byte[halfWidth * halfHeight];
        var stride = width * 4;
        for (var y = 0; y < halfHeight; y++)
        {
            // Output row y (from the top) covers source rows from the bottom height-1-2y and height-2-2y.
            var upper = (height - 1 - 2 * y) * stride;
            var lower = upper - stride;
            var dst = y * halfWidth;
            for (var x = 0; x < halfWidth; x++)
            {
                var a = upper + x * 8;
                var b = lower + x * 8;
                var sum = rgba[a] + 2 * rgba[a + 1] + rgba[a + 2]
                    + rgba[a + 4] + 2 * rgba[a + 5] + rgba[a + 6]
                    + rgba[b] + 2 * rgba[b + 1] + rgba[b + 2]
                    + rgba[b + 4] + 2 * rgba[b + 5] + rgba[b + 6];
                gray[dst + x] = (byte)(sum >> 4);
            }
        }
        return gray;
    }

    /// <summary>Full resolution of one region only; the region counts rows from the top, as the gray rows do.</summary>
    public static byte[] Region(byte[] rgba, int width, int height, PixelRegion region)
    {
        var gray = new byte[region.Width * region.Height];
        for (var y = 0; y < region.Height; y++)
        {
            var src = ((height - 1 - (region.Y + y)) * width + region.X) * 4;
            var dst = y * region.Width;
            for (var x = 0; x < region.Width; x++, src += 4)
            {
                gray[dst + x] = (byte)((rgba[src] + 2 * rgba[src + 1] + rgba[src + 2]) >> 2);
            }
        }
        return gray;
    }

    /// <summary>
    /// Doubles every gray level's distance from the mean, in place. ZXing's binariser takes a block whose
    /// levels span less than 24 for blank, so dim print under poor light (dark and light 25 to 45 apart, less
    /// after averaging) reads as empty paper; doubled, it spans enough. Ordinary codes lose nothing: their
    /// levels only saturate towards black and white.
    /// </summary>
    public static void Stretch(byte[] gray)
    {
        long sum = 0;
        foreach (var level in gray)
        {
            sum += level;
        }

        var mean = gray.Length == 0 ? 128 : (int)(sum / gray.Length);
        Span<byte> table = stackalloc byte[256];
        for (var level = 0; level < 256; level++)
        {
            table[level] = (byte)Math.Clamp(mean + 2 * (level - mean), 0, 255);
        }

        for (var i = 0; i < gray.Length; i++)
        {
            gray[i] = table[gray[i]];
        }
    }
}
