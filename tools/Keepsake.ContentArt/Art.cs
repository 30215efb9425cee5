/*
 * Wraps SkiaSharp for the drawing code: Png sets up a transparent surface, hands its canvas to a
 * callback and saves the result, while the other helpers build the paints and shapes such a
 * callback draws with. Paints and path builders are created anew on each call and belong to the
 * caller.
 */
using SkiaSharp;

namespace Keepsake.ContentArt;

/// <summary>Small drawing helpers and PNG output.</summary>
internal static class Art
{
    public static void Png(string folder, string name, int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = Path.Combine(folder, name);
        // The name may hold a subfolder, so the directory is taken from the joined path and not
        // from the folder argument.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data.ToArray());
        Console.WriteLine($"{path} {width}x{height}");
    }

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        Color = colour,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Gradient(SKPoint from, SKPoint to, SKColor a, SKColor b) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, [a, b], SKShaderTileMode.Clamp),
    };

    public static void DrawShape(this SKCanvas canvas, SKPathBuilder shape, SKPaint paint)
    {
        // Only the path taken from the builder is disposed here; the builder and the paint stay
        // with the caller.
        using var path = shape.Snapshot();
        canvas.DrawPath(path, paint);
    }

    /// <summary>A five-pointed star centred on (cx, cy).</summary>
    public static SKPathBuilder Star(float cx, float cy, float outer, float inner)
    {
        var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Even steps are the tips and odd steps the notches between them.
            var r = i % 2 == 0 ? outer : inner;
            // Starts straight up, as y grows downwards, and turns 36 degrees a step: i = 0 is at
            // -90 degrees, i = 1 at -54.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }
        path.Close();
        return path;
    }
}
