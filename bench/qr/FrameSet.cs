using Keepsake.Desktop.Qr;

namespace Keepsake.Bench.Qr;

/// <summary>
/// A seeded, varied set of 1000 x 1000 frames like a phone camera sees at an event: a lit gradient, print-like
/// clutter (lines of text-sized bars, boxes, rules) and sensor noise on every frame, and on most frames a
/// printed card with a code of the minted alphabet (16 characters, level M, as the organiser's cards are)
/// that is plain, turned, mildly or strongly blurred, low in contrast, small (1.4 to 2.4 pixels a module in
/// the half frame), or several of these at once.
/// </summary>
internal static class FrameSet
{
    public const int Size = 1000;

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static readonly FrameKind[] CodeKinds =
        [FrameKind.Plain, FrameKind.Rotated, FrameKind.MildBlur, FrameKind.StrongBlur, FrameKind.LowContrast, FrameKind.Small, FrameKind.Mixed];

    /// <summary>
    /// The frames one at a time (a frame takes 9 MB, so a whole set is never held): each kind of code in turn,
    /// with the frames without a code spread evenly among them so that both meet the same machine load.
    /// </summary>
    public static IEnumerable<BenchFrame> Make(int perKind, int withoutCode, int seed)
    {
        var random = new Random(seed);
        var withCode = perKind * CodeKinds.Length;
        var (made, madeWith) = (0, 0);
        for (var i = 0; i < withCode + withoutCode; i++)
        {
            var hasCode = madeWith < withCode && (made - madeWith >= withoutCode || (long)madeWith * (withCode + withoutCode) <= (long)i * withCode);
            made++;
            var kind = hasCode ? CodeKinds[madeWith % CodeKinds.Length] : FrameKind.NoCode;
            if (hasCode)
            {
                madeWith++;
            }

            yield return Render(kind, random);
        }
    }

    private static BenchFrame Render(FrameKind kind, Random random)
    {
        var gray = new float[Size * Size];
        Background(gray, random);
        Clutter(gray, random);
        string? code = null;
        var (codePixels, angle) = (0, 0.0);
        (int, int) centre = default;
        if (kind != FrameKind.NoCode)
        {
            code = new string(random.GetItems(Alphabet.AsSpan(), 16));
            var modules = QrPictures.Modules(code);
            var n = modules.GetLength(0);
            var mixed = kind == FrameKind.Mixed;
            var modulePixels = kind switch
            {
                FrameKind.Small => 2 * (1.4 + random.NextDouble()),
                FrameKind.Mixed => 2 * (2 + random.NextDouble() * 4),
                _ => random.Next(120, 601) / (double)n,
            };
            codePixels = (int)Math.Round(modulePixels * n);
            angle = kind == FrameKind.Rotated || (mixed && random.Next(2) == 0) ? random.NextDouble() * 360 : 0;
            var (dark, light) = kind == FrameKind.LowContrast ? LowContrast(random)
                : mixed && random.Next(2) == 0 ? (random.Next(70, 100), random.Next(160, 200)) : (35.0, 225.0);
            var blur = kind switch
            {
                FrameKind.MildBlur => modulePixels * (0.15 + 0.1 * random.NextDouble()),
                FrameKind.StrongBlur => modulePixels * (0.35 + 0.15 * random.NextDouble()),
                FrameKind.Mixed when random.Next(2) == 0 => modulePixels * 0.2,
                _ => 0,
            };
            centre = DrawCard(gray, modules, modulePixels, angle, dark, light, blur, random);
        }
        var noise = random.Next(4, 21);
        var top = new byte[Size * Size * 4];
        var g = new byte[Size * Size];
        for (var p = 0; p < gray.Length; p++)
        {
            var value = (byte)Math.Clamp(gray[p] + random.Next(-noise, noise + 1), 0, 255);
            g[p] = value;
            top[p * 4] = value;
            top[p * 4 + 1] = value;
            top[p * 4 + 2] = (byte)Math.Clamp(value + 6, 0, 255);
            top[p * 4 + 3] = 255;
        }
        var bottom = new byte[top.Length];
        var stride = Size * 4;
        for (var y = 0; y < Size; y++)
        {
            Array.Copy(top, y * stride, bottom, (Size - 1 - y) * stride, stride);
        }

        return new BenchFrame(bottom, top, g, code, kind, codePixels, angle, centre);
    }

    // Dim print under poor light: dark and light modules 25 to 45 levels apart.
    private static (double Dark, double Light) LowContrast(Random random)
    {
        var light = random.Next(130, 200);
        return (light - random.Next(25, 46), light);
    }

    private static void Background(float[] gray, Random random)
    {
        var (gx, gy) = (random.NextDouble() * 0.12 - 0.06, random.NextDouble() * 0.12 - 0.06);
        var baseLevel = random.Next(100, 170);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                gray[y * Size + x] = (float)(baseLevel + gx * x + gy * y);
            }
        }
    }

    // Print around the card: lines of word-sized dark bars, boxes and rules, as on a poster or a stand.
    private static void Clutter(float[] gray, Random random)
    {
        for (var line = random.Next(8, 20); line > 0; line--)
        {
            var (x, y) = (random.Next(0, Size - 100), random.Next(0, Size - 20));
            var height = random.Next(5, 16);
            var level = random.Next(10, 90);
            for (var word = random.Next(3, 10); word > 0 && x < Size; word--)
            {
                var width = random.Next(height, height * 5);
                Fill(gray, x, y, width, height, level);
                x += width + random.Next(height / 2 + 2, height + 4);
            }
        }
        for (var box = random.Next(2, 6); box > 0; box--)
        {
            var (x, y, w, h) = (random.Next(0, Size - 50), random.Next(0, Size - 50), random.Next(30, 300), random.Next(30, 300));
            var level = random.Next(0, 256);
            var thick = random.Next(2, 8);
            Fill(gray, x, y, w, thick, level);
            Fill(gray, x, y + h, w, thick, level);
            Fill(gray, x, y, thick, h, level);
            Fill(gray, x + w, y, thick, h + thick, level);
        }
    }

    private static void Fill(float[] gray, int x0, int y0, int width, int height, float level)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Size, y0 + height); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Size, x0 + width); x++)
            {
                gray[y * Size + x] = level;
            }
        }
    }

    /// <summary>
    /// The card (the code with its quiet zone) turned about its centre, placed anywhere in the frame; blur is
    /// a box filter of about the given width over the card's own pixels, as a lens out of focus spreads them.
    /// </summary>
    private static (int, int) DrawCard(float[] gray, bool[,] modules, double modulePixels, double angle, double dark, double light, double blur, Random random)
    {
        var n = modules.GetLength(0);
        var side = n * modulePixels;
        var reach = (int)Math.Ceiling(side * 0.75) + 2;
        var (cx, cy) = (random.Next(reach, Size - reach), random.Next(reach, Size - reach));
        var (cos, sin) = (Math.Cos(angle * Math.PI / 180), Math.Sin(angle * Math.PI / 180));
        var (x0, y0, span) = (cx - reach, cy - reach, 2 * reach);
        var patch = new float[span * span];
        var inside = new bool[span * span];
        for (var y = 0; y < span; y++)
        {
            for (var x = 0; x < span; x++)
            {
                var dx = x0 + x - cx;
                var dy = y0 + y - cy;
                var u = (cos * dx + sin * dy) / side + 0.5;
                var v = (-sin * dx + cos * dy) / side + 0.5;
                var i = y * span + x;
                if (u >= 0 && u < 1 && v >= 0 && v < 1)
                {
                    patch[i] = (float)(modules[(int)(u * n), (int)(v * n)] ? dark : light);
                    inside[i] = true;
                }
                else
                {
                    patch[i] = gray[(y0 + y) * Size + x0 + x];
                }
            }
        }
        var radius = (int)Math.Round(blur / 2);
        if (radius > 0)
        {
            patch = BoxBlur(BoxBlur(patch, span, radius, horizontal: true), span, radius, horizontal: false);
        }

        for (var y = 0; y < span; y++)
        {
            for (var x = 0; x < span; x++)
            {
                gray[(y0 + y) * Size + x0 + x] = patch[y * span + x];
            }
        }

        return (cx, cy);
    }

    private static float[] BoxBlur(float[] source, int span, int radius, bool horizontal)
    {
        var result = new float[source.Length];
        for (var a = 0; a < span; a++)
        {
            for (var b = 0; b < span; b++)
            {
                var (sum, count) = (0f, 0);
                for (var k = Math.Max(0, b - radius); k <= Math.Min(span - 1, b + radius); k++)
                {
                    sum += horizontal ? source[a * span + k] : source[k * span + a];
                    count++;
                }
                result[horizontal ? a * span + b : b * span + a] = sum / count;
            }
        }
        return result;
    }
}
