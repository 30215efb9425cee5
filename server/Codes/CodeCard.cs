using QRCoder;
using SkiaSharp;

namespace Keepsake.Server.Codes;

/// <summary>
/// One printable check-in code: the QR code with, under it, the event name, the reward title and the
/// code's text, so that a stand can tell its cards apart and a code can be typed when a camera fails.
/// Drawn in card units (720 wide, 900 high); as a PNG one unit is one pixel, which prints sharply at 5 cm.
/// </summary>
public sealed class CodeCard(string eventName, string rewardTitle, string code)
{
    public const int Width = 720;
    public const int Height = 900;

    /// <summary>The square at the top that holds the QR code with its quiet zone.</summary>
    public const int QrSide = Width;

    private const float LabelMargin = 40;

    // QRCoder's module matrix carries the standard quiet zone of four modules on each side.
    private const int QuietZoneModules = 4;

    public string EventName { get; } = eventName;
    public string RewardTitle { get; } = rewardTitle;
    public string Code { get; } = code;

    public byte[] Png()
    {
        using SKBitmap bitmap = new(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (SKCanvas canvas = new(bitmap))
        {
            Draw(canvas);
        }
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>Draws the card at the canvas's origin, in card units; scale the canvas to draw it at another size.</summary>
    public void Draw(SKCanvas canvas)
    {
        using SKPaint white = new() { Color = SKColors.White };
        canvas.DrawRect(0, 0, Width, Height, white);
        DrawQr(canvas);
        float y = QrSide + 12;
        y = Label(canvas, EventName, CardFonts.Bold, 40, new SKColor(0x22, 0x22, 0x22), y);
        y = Label(canvas, RewardTitle, CardFonts.Regular, 36, new SKColor(0x44, 0x44, 0x44), y);
        Label(canvas, Code, CardFonts.Mono, 40, SKColors.Black, y);
    }

    /// <summary>The side of the QR symbol itself (its modules, without the quiet zone), in card units.</summary>
    public float SymbolSide
    {
        get
        {
            var modules = Modules(Code).Count;
            return MathF.Floor((float)QrSide / modules) * (modules - 2 * QuietZoneModules);
        }
    }

    /// <summary>
    /// Whether the ZXing decoder the app's scanner uses reads this code's QR symbol back. A few valid
    /// symbols in a thousand defeat it however sharply they are printed, so such a code is not handed out.
    /// </summary>
    public static bool ScansBack(string code)
    {
        const int pixelsPerModule = 8;
        var matrix = Modules(code);
        var side = matrix.Count * pixelsPerModule;
        var gray = new byte[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                gray[y * side + x] = matrix[y / pixelsPerModule][x / pixelsPerModule] ? (byte)0 : (byte)255;
            }
        }
        var reader = new ZXing.QrCode.QRCodeReader();
        var bitmap = new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(new ZXing.PlanarYUVLuminanceSource(gray, side, side, 0, 0, side, side, false)));
        return reader.decode(bitmap)?.Text == code;
    }

    // No byte-order mark: a decoder would hand it back as part of the text. The module matrix includes the quiet zone.
    private static List<System.Collections.BitArray> Modules(string code)
    {
        using QRCodeGenerator generator = new();
        using var data = generator.CreateQrCode(code, QRCodeGenerator.ECCLevel.M, forceUtf8: false, utf8BOM: false);
        return data.ModuleMatrix;
    }

    private void DrawQr(SKCanvas canvas)
    {
        var matrix = Modules(Code);
        var modules = matrix.Count;
        // Whole units per module keep every module's edge on a pixel edge in the PNG.
        var module = MathF.Floor((float)QrSide / modules);
        var offset = (QrSide - module * modules) / 2;
        using SKPaint black = new() { Color = SKColors.Black, IsAntialias = false };
        for (var row = 0; row < modules; row++)
        {
            for (var column = 0; column < modules; column++)
            {
                if (matrix[row][column])
                {
                    canvas.DrawRect(offset + column * module, offset + row * module, module, module, black);
                }
            }
        }
    }

    /// <summary>One centred line, made smaller until it fits the card's width; returns where the next line starts.</summary>
    private static float Label(SKCanvas canvas, string text, SKTypeface face, float size, SKColor colour, float top)
    {
        var lineHeight = size * 1.3f;
        if (text.Length == 0)
        {
            return top + lineHeight;
        }
        using SKFont font = new(face, size) { Subpixel = true };
        var room = Width - 2 * LabelMargin;
        var width = font.MeasureText(text);
        if (width > room)
        {
            font.Size = size * room / width;
        }
        using SKPaint paint = new() { Color = colour, IsAntialias = true };
        canvas.DrawText(text, Width / 2f, top + size, SKTextAlign.Center, font, paint);
        return top + lineHeight;
    }
}
