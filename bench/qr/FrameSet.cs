using Keepsake.Desktop.Qr;

namespace Keepsake.Bench.Qr;

/// <summary>
/// A seeded set of 1000 x 1000 frames like a phone camera sees: a lit gradient with pixel noise, and on
/// most frames a printed code of 120 to 600 pixels turned 0 to 180 degrees.
/// </summary>
internal static class FrameSet
{
    public const int Size = 1000;

    /// <summary>
    /// The frames one at a time, with and without a code in turn (a frame takes 9 MB, so a whole set is
    /// never held); the same seed gives the same frames.
    /// </summary>
    public static IEnumerable<BenchFrame> Make(int withCode, int withoutCode, int seed)
    {
        var random = new Random(seed);
        var (made, madeWith) = (0, 0);
        for (var i = 0; i < withCode + withoutCode; i++)
        {
            // Spread frames with a code evenly among those without, so that both meet the same machine load.
            var hasCode = madeWith < withCode && (made - madeWith >= withoutCode || (long)madeWith * (withCode + withoutCode) <= (long)i * withCode);
            made++;
            if (hasCode)
                madeWith++;
            var code = hasCode ? $"KEEPSAKE-DEMO-{random.Next(100000, 999999)}" : null;
            var codePixels = hasCode ? random.Next(120, 601) : 0;
            var angle = hasCode ? random.NextDouble() * 180 : 0;
            var noise = random.Next(0, 21);
            yield return Render(code, codePixels, angle, noise, random);
        }
    }

    private static BenchFrame Render(string? code, int codePixels, double angle, int noise, Random random)
    {
        var top = new byte[Size * Size * 4];
        var (gx, gy) = (random.NextDouble() * 0.12, random.NextDouble() * 0.12);
        var baseLevel = random.Next(90, 170);
        var modules = code is null ? null : QrPictures.Modules(code);
        var n = modules?.GetLength(0) ?? 1;
        var (cx, cy) = (random.Next(codePixels / 2 + 10, Size - codePixels / 2 - 10), random.Next(codePixels / 2 + 10, Size - codePixels / 2 - 10));
        var (cos, sin) = (Math.Cos(angle * Math.PI / 180), Math.Sin(angle * Math.PI / 180));
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var level = baseLevel + gx * x + gy * y;
                if (modules is not null)
                {
                    // Inverse turn into the code's own square, then nearest module.
                    var dx = x - cx;
                    var dy = y - cy;
                    var u = (cos * dx + sin * dy) / codePixels + 0.5;
                    var v = (-sin * dx + cos * dy) / codePixels + 0.5;
                    if (u >= 0 && u < 1 && v >= 0 && v < 1)
                        level = modules[(int)(u * n), (int)(v * n)] ? 35 : 225;
                }
                var value = (byte)Math.Clamp(level + random.Next(-noise, noise + 1), 0, 255);
                var i = (y * Size + x) * 4;
                top[i] = value;
                top[i + 1] = value;
                top[i + 2] = (byte)Math.Clamp(value + 6, 0, 255);
                top[i + 3] = 255;
            }
        }
        var bottom = new byte[top.Length];
        var stride = Size * 4;
        for (var y = 0; y < Size; y++)
            Array.Copy(top, y * stride, bottom, (Size - 1 - y) * stride, stride);
        var gray = new byte[Size * Size];
        for (var p = 0; p < gray.Length; p++)
            gray[p] = top[p * 4 + 1];
        return new BenchFrame(bottom, top, gray, code, codePixels, angle);
    }
}
