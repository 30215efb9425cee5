/*
 * Turns a demo reward and its number into the bytes of a square PNG badge, painted in memory.
 * DrawPng runs the whole job: the background, the shape and the digits are painted in that order
 * on one canvas, each over the last, and the finished pixels are then encoded. Every tint is mixed
 * from the reward's own colour towards white or black. No state is kept between calls, so a badge
 * depends only on its arguments.
 */
using SkiaSharp;

namespace Keepsake.Server.Demo;

/// <summary>
/// Draws the demo badges: a coloured disc with a ring, a shape and the reward's number. The number is
/// drawn as seven-segment strokes so that no font has to be found on the machine.
/// </summary>
internal static class DemoPictures
{
    /// <summary>
    /// Only Centre and the glow's radius follow this size. The other radii, offsets and stroke
    /// widths are fixed pixels, so at 400 the disc of radius 205 would already be cut off at the
    /// edges.
    /// </summary>
    public const int Side = 450;
    private const float Centre = Side / 2f;

    // Which of the segments a, b, c, d, e, f, g (clockwise from the top, then the middle) each digit lights.
    private static readonly string[] Segments =
        ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    /// <summary>
    /// The number must not be negative, because its characters are looked up as digits. The seeding
    /// passes the reward's index plus one, so the first badge shows 1.
    /// </summary>
    public static byte[] DrawPng(DemoReward reward, int number)
    {
        using SKBitmap bitmap = new(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (SKCanvas canvas = new(bitmap))
        {
            DrawBackground(canvas, reward.Colour);
            DrawShape(canvas, reward.Shape, Lighten(reward.Colour, 0.55f), Darken(reward.Colour, 0.45f));
            DrawNumber(canvas, number, Darken(reward.Colour, 0.7f));
        }
        // The pixmap points into the bitmap's own memory, so the bitmap has to outlive it; the
        // using declarations release them in reverse order. ToArray then copies the PNG out before
        // anything is released.
        using var pixels = bitmap.PeekPixels() ?? throw new InvalidOperationException("The badge bitmap has no pixels.");
        using var png = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 6))
            ?? throw new InvalidOperationException("The badge could not be encoded as PNG.");
        return png.ToArray();
    }

    private static void DrawBackground(SKCanvas canvas, SKColor colour)
    {
        // Fills the whole square, so the corners outside the disc are opaque and dark rather than
        // transparent.
        canvas.Clear(Darken(colour, 0.75f));
        using var glow = SKShader.CreateRadialGradient(new SKPoint(Centre, Centre * 0.8f), Side * 0.75f,
            [Lighten(colour, 0.25f), colour, Darken(colour, 0.4f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using SKPaint fill = new() { Shader = glow, IsAntialias = true };
        canvas.DrawCircle(Centre, Centre, 205, fill);
        using SKPaint ring = new() { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        // A stroke lies half on each side of its radius: 198 with width 14 covers 191 to 205,
        // ending flush with the disc. The dots reach out to 182 and stay clear of it.
        canvas.DrawCircle(Centre, Centre, 198, ring);
        using SKPaint dots = new() { Color = SKColors.White.WithAlpha(180), IsAntialias = true };
        for (var i = 0; i < 24; i++)
        {
            var angle = i * Math.PI / 12;
            canvas.DrawCircle(Centre + (float)(Math.Cos(angle) * 178), Centre + (float)(Math.Sin(angle) * 178), 4, dots);
        }
    }

    private static void DrawShape(SKCanvas canvas, DemoShape shape, SKColor fill, SKColor edge)
    {
        using var path = ShapePath(shape);
        using SKPaint body = new() { Color = fill, IsAntialias = true };
        using SKPaint outline = new() { Color = edge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(path, body);
        canvas.DrawPath(path, outline);
    }

    /// <summary>
    /// The caller owns the detached path and must dispose it. A shape without a case here gives an
    /// empty path, so its badge would show only disc and number.
    /// </summary>
    private static SKPath ShapePath(DemoShape shape)
    {
        using SKPathBuilder path = new();
        switch (shape)
        {
            case DemoShape.Circle:
                path.AddCircle(Centre, Centre, 135);
                break;
            case DemoShape.Square:
                path.AddRoundRect(new SKRoundRect(new SKRect(Centre - 120, Centre - 120, Centre + 120, Centre + 120), 18));
                break;
            case DemoShape.Triangle:
                // A triangle's corners reach 160 up but only 80 down from its centre, so it is
                // moved down 25 to look centred: it spans 90 to 330.
                AddPolygon(path, 3, 160, -90, Centre + 25);
                break;
            case DemoShape.Hexagon:
                AddPolygon(path, 6, 150, 0, Centre);
                break;
            case DemoShape.Diamond:
                AddPolygon(path, 4, 160, -90, Centre);
                break;
            case DemoShape.Star:
                AddStar(path);
                break;
            case DemoShape.Heart:
                path.MoveTo(Centre, Centre + 135);
                // The second curve mirrors the first about the vertical axis, with its control
                // points in reverse order because it runs from the notch back down to the tip.
                path.CubicTo(Centre - 210, Centre + 10, Centre - 110, Centre - 170, Centre, Centre - 70);
                path.CubicTo(Centre + 110, Centre - 170, Centre + 210, Centre + 10, Centre, Centre + 135);
                path.Close();
                break;
        }
        return path.Detach();
    }

    /// <summary>
    /// Y grows downwards on the canvas, so -90 degrees puts the first corner at the top and the
    /// rest follow clockwise.
    /// </summary>
    private static void AddPolygon(SKPathBuilder path, int corners, float radius, float firstAngleDegrees, float centreY)
    {
        for (var i = 0; i < corners; i++)
        {
            var angle = (firstAngleDegrees + 360.0 * i / corners) * Math.PI / 180;
            SKPoint point = new(Centre + (float)(Math.Cos(angle) * radius), centreY + (float)(Math.Sin(angle) * radius));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }
        path.Close();
    }

    private static void AddStar(SKPathBuilder path)
    {
        for (var i = 0; i < 10; i++)
        {
            var angle = (-90 + 36.0 * i) * Math.PI / 180;
            // Even steps are the five tips and odd steps the notches between them, 36 degrees
            // apart.
            float radius = i % 2 == 0 ? 165 : 72;
            SKPoint point = new(Centre + (float)(Math.Cos(angle) * radius), Centre + 10 + (float)(Math.Sin(angle) * radius));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }
        path.Close();
    }

    private static void DrawNumber(SKCanvas canvas, int number, SKColor colour)
    {
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float width = 56, height = 100, thickness = 14, gap = 18;
        // Two digits take 2 * 56 + 18 = 130 pixels, so the first starts at 225 - 65 = 160.
        var total = digits.Length * width + (digits.Length - 1) * gap;
        var left = Centre - total / 2;
        var top = Centre - height / 2 + 8;
        using SKPaint stroke = new() { Color = colour, IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeWidth = thickness };
        foreach (var digit in digits)
        {
            // A one lights only right-hand segments; centring them keeps a lone "1" in the middle.
            var shift = digit == '1' ? -width / 2 : 0;
            foreach (var segment in Segments[digit - '0'])
            {
                (var from, var to) = Segment(segment, left + shift, top, width, height);
                canvas.DrawLine(from, to, stroke);
            }
            left += width + gap;
        }
    }

    private static (SKPoint From, SKPoint To) Segment(char segment, float left, float top, float width, float height)
    {
        float right = left + width, middle = top + height / 2, bottom = top + height;
        return segment switch
        {
            'a' => (new(left, top), new(right, top)),
            'b' => (new(right, top), new(right, middle)),
            'c' => (new(right, middle), new(right, bottom)),
            'd' => (new(left, bottom), new(right, bottom)),
            'e' => (new(left, middle), new(left, bottom)),
            'f' => (new(left, top), new(left, middle)),
            _ => (new(left, middle), new(right, middle)),
        };
    }

    private static SKColor Lighten(SKColor colour, float amount) => Mix(colour, SKColors.White, amount);

    private static SKColor Darken(SKColor colour, float amount) => Mix(colour, SKColors.Black, amount);

    /// <summary>
    /// An amount of 0 gives a and 1 gives b; fractions are cut off, so red 229 darkened by 0.7
    /// becomes 68. Alpha is not mixed: the result is opaque.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float amount) => new(
        (byte)(a.Red + (b.Red - a.Red) * amount),
        (byte)(a.Green + (b.Green - a.Green) * amount),
        (byte)(a.Blue + (b.Blue - a.Blue) * amount));
}
