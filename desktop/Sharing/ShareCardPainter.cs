using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Window;
using SkiaSharp;

namespace Keepsake.Desktop.Sharing;

/// <summary>
/// Paints a share card in the app's look: the event's name on the violet header, the reward's picture
/// on a white card, its title and description, when it was won, and the app's name at the foot.
/// Draws exactly the texts of the <see cref="ShareCard"/> it is given, and nothing else of the visitor.
/// </summary>
public sealed class ShareCardPainter(string? regularFont, string? boldFont)
{
    public static readonly SKColor Mist = SKColor.Parse("#F4F1FA");
    public static readonly SKColor Violet = SKColor.Parse("#5B3CC4");
    public static readonly SKColor Deep = SKColor.Parse("#2A1B5C");
    public static readonly SKColor Muted = SKColor.Parse("#7A7090");
    public static readonly SKColor Veil = SKColor.Parse("#D9D2EC");

    public const int HeaderHeight = 230;

    /// <summary>Where the reward's picture is drawn on the card, in pixels from the top left.</summary>
    public static readonly SKRect PictureArea = SKRect.Create(240, 290, 600, 600);

    private const float Margin = 90;
    private const float HeaderNameSize = 58;
    private const float HeaderNameSmallSize = 46;
    private const string Tagline = "Keepsake \u00B7 Collect a keepsake at every event";

    // Kept for the painter's life: the default typeface is shared and must never be disposed.
    private readonly SKTypeface _regular = Typeface(regularFont);
    private readonly SKTypeface _bold = Typeface(boldFont);

    /// <summary>A painter with the sans fonts fontconfig picks, as the window's text uses.</summary>
    public static ShareCardPainter FromSystemFonts() => new(FontLocator.Find("sans"), FontLocator.Find("sans:bold"));

    public byte[] PaintPng(ShareCard card)
    {
        var info = new SKImageInfo(ShareCard.Width, ShareCard.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no surface for the share card");
        var canvas = surface.Canvas;
        canvas.Clear(Mist);
        var (regular, bold) = (_regular, _bold);

        PaintHeader(canvas, bold, card.EventName);
        PaintPicture(canvas, card.Picture);

        var titleBaseline = PictureArea.Bottom + 115;
        var y = PaintLines(canvas, bold, card.Title, 64, Deep, titleBaseline, maxLines: 2);
        // A title on two lines leaves room for one line of description above the foot.
        var descriptionLines = y > titleBaseline + 64 * 1.3f + 1 ? 1 : 2;
        y = PaintLines(canvas, regular, card.Description, 38, Muted, y + 10, descriptionLines);
        y = PaintLines(canvas, bold, card.DateWon, 34, Violet, y + 20, maxLines: 1);
        PaintLines(canvas, regular, card.CollectedBy, 32, Muted, y + 8, maxLines: 1);
        PaintLines(canvas, bold, Tagline, 30, Violet, ShareCard.Height - 38, maxLines: 1);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("the share card could not be encoded as PNG");
        return BadgeBaking.Bake(png.ToArray(), card.Badge);
    }

    private static void PaintHeader(SKCanvas canvas, SKTypeface bold, string eventName)
    {
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(ShareCard.Width, HeaderHeight), [Deep, Violet], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(0, 0, ShareCard.Width, HeaderHeight, paint);
        // A long name goes on two smaller lines rather than losing its end.
        using var large = new SKFont(bold, HeaderNameSize);
        if (Wrap(large, eventName, ShareCard.Width - 2 * Margin, maxLines: 2).Count < 2)
        {
            PaintLines(canvas, bold, eventName, HeaderNameSize, SKColors.White, 140, maxLines: 1);
        }
        else
        {
            PaintLines(canvas, bold, eventName, HeaderNameSmallSize, SKColors.White, 100, maxLines: 2);
        }
    }

    private static void PaintPicture(SKCanvas canvas, Picture? picture)
    {
        using var frame = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var card = PictureArea;
        card.Inflate(30, 30);
        canvas.DrawRoundRect(card, 60, 60, frame);

        using var clip = new SKRoundRect(PictureArea, 44);
        canvas.Save();
        canvas.ClipRoundRect(clip, antialias: true);
        using var image = picture is null ? null : ImageOf(picture);
        if (image is null)
        {
            using var veil = new SKPaint { Color = Veil };
            canvas.DrawRect(PictureArea, veil);
        }
        else
        {
            // The reward's square, as its pages show it: the 450 x 450 at the picture's bottom left.
            var side = Math.Min(450, Math.Min(image.Width, image.Height));
            var source = SKRect.Create(0, image.Height - side, side, side);
            canvas.DrawImage(image, source, PictureArea, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        canvas.Restore();
    }

    private static SKImage? ImageOf(Picture picture) =>
        SKImage.FromEncodedData(new SkiaPictureCodec().EncodePng(picture));

    /// <summary>Centred lines wrapped at the card's width; the last one allowed is cut with an ellipsis. Gives the baseline below them.</summary>
    private static float PaintLines(SKCanvas canvas, SKTypeface typeface, string text, float size, SKColor colour, float baseline, int maxLines)
    {
        if (text.Length == 0)
        {
            return baseline - size;
        }

        using var font = new SKFont(typeface, size);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        var lines = Wrap(font, text, ShareCard.Width - 2 * Margin, maxLines);
        foreach (var line in lines)
        {
            canvas.DrawText(line, ShareCard.Width / 2f, baseline, SKTextAlign.Center, font, paint);
            baseline += size * 1.3f;
        }
        return baseline;
    }

    internal static List<string> Wrap(SKFont font, string text, float width, int maxLines)
    {
        var lines = new List<string>();
        var words = text.Replace('\n', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var line = "";
        foreach (var word in words)
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(tried) <= width || line.Length == 0)
            {
                line = tried;
                continue;
            }
            lines.Add(line);
            line = word;
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }

        if (lines.Count > maxLines)
        {
            lines = lines.Take(maxLines).ToList();
            lines[^1] += "\u2026";
        }
        for (var i = 0; i < lines.Count; i++)
        {
            lines[i] = Fit(font, lines[i], width);
        }

        return lines;
    }

    /// <summary>Cuts a single word longer than the width with an ellipsis.</summary>
    private static string Fit(SKFont font, string line, float width)
    {
        if (font.MeasureText(line) <= width)
        {
            return line;
        }

        var cut = line;
        while (cut.Length > 1 && font.MeasureText(cut + "\u2026") > width)
        {
            cut = cut[..^1];
        }

        return cut + "\u2026";
    }

    private static SKTypeface Typeface(string? file) =>
        (file is not null ? SKTypeface.FromFile(file) : null) ?? SKTypeface.Default;
}
