using System.Runtime.InteropServices;
using Keepsake.Desktop.Qr;
using Keepsake.Desktop.Window;
using SkiaSharp;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// Draws a demo camera frame: a printed card with a check-in code and its caption on a table, slightly
/// turned, like a phone held up to a code at an event.
/// </summary>
internal static class DemoCard
{
    // Skia's own default face is empty without fontconfig support, so the caption takes the system's font.
    private static readonly Lazy<SKTypeface> CaptionFace = new(() =>
        FontLocator.Find("sans:bold") is { } file && SKTypeface.FromFile(file) is { } face ? face : SKTypeface.Default);

    /// <summary>RGBA rows from the bottom; a null code draws the card with the caption only.</summary>
    public static byte[] Render(string? code, string caption, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Drawn straight into the array that is handed out, upside down so that Skia's rows from the top
        // come out as rows from the bottom: a card is a whole frame, and each extra pass over it is megabytes.
        var pixels = new byte[info.BytesSize];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(info, pin.AddrOfPinnedObject(), info.RowBytes))
            {
                throw new InvalidOperationException($"a {width} x {height} demo card cannot be drawn");
            }

            using var canvas = new SKCanvas(bitmap);
            canvas.Translate(0, height);
            canvas.Scale(1, -1);
            DrawCard(canvas, code, caption, width, height);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return pixels;
    }

    private static void DrawCard(SKCanvas canvas, string? code, string caption, int width, int height)
    {
        using var table = new SKPaint();
        table.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
            [new SKColor(0x3B, 0x35, 0x4A), new SKColor(0x22, 0x1E, 0x2C)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, table);

        var side = Math.Min(width, height) * 0.72f;
        canvas.Translate(width / 2f, height / 2f);
        canvas.RotateDegrees(-4);
        var card = new SKRect(-side / 2, -side * 0.56f, side / 2, side * 0.5f);
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
        canvas.DrawRoundRect(card.Left + 8, card.Top + 12, card.Width, card.Height, 18, 18, shadow);
        using var paper = new SKPaint { Color = new SKColor(0xFA, 0xF8, 0xF2), IsAntialias = true };
        canvas.DrawRoundRect(card, 18, 18, paper);

        if (code is not null)
        {
            DrawCode(canvas, code, side * 0.9f, card.Top + side * 0.02f);
        }

        if (code is not null)
        {
            DrawCaption(canvas, caption, card, card.Bottom - side * 0.06f, side * 0.06f);
            return;
        }
        // No code to show: the caption stands in the card's middle, one line per part ("No camera", what to do).
        var parts = caption.Split(": ", 2);
        var size = side * 0.08f;
        var top = card.MidY - (parts.Length - 1) * size * 0.75f;
        for (var i = 0; i < parts.Length; i++)
        {
            DrawCaption(canvas, parts[i], card, top + i * size * 1.5f, i == 0 ? size : size * 0.7f);
        }
    }

    /// <summary>
    /// The caption, drawn mirrored: the scanner shows the feed mirrored, as a webcam facing the visitor is,
    /// so the caption reads the right way round there. The code itself stays as printed (the decoder reads
    /// either way). A caption wider than the card is drawn smaller, so it never runs past the card's edges.
    /// </summary>
    private static void DrawCaption(SKCanvas canvas, string caption, SKRect card, float baseline, float size)
    {
        using var font = new SKFont(CaptionFace.Value, size);
        var room = card.Width * 0.88f;
        var width = font.MeasureText(caption);
        if (width > room)
        {
            font.Size *= room / width;
        }

        using var ink = new SKPaint { Color = new SKColor(0x2A, 0x1B, 0x5C), IsAntialias = true };
        canvas.Save();
        canvas.Scale(-1, 1);
        canvas.DrawText(caption, 0, baseline, SKTextAlign.Center, font, ink);
        canvas.Restore();
    }

    private static void DrawCode(SKCanvas canvas, string code, float size, float top)
    {
        var modules = QrPictures.Modules(code);
        var n = modules.GetLength(0);
        var module = size / n;
        var left = -size / 2;
        using var dark = new SKPaint { Color = new SKColor(0x14, 0x12, 0x1C), IsAntialias = false };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                if (modules[x, y])
                {
                    canvas.DrawRect(left + x * module, top + y * module, module + 0.5f, module + 0.5f, dark);
                }
            }
        }
    }
}
