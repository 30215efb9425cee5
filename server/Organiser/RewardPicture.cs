using SkiaSharp;

namespace Keepsake.Server.Organiser;

/// <summary>
/// A reward picture as the app shows it: the app cuts the 450 x 450 square at the picture's origin, so
/// a picture of any other size or shape is scaled to fit that square (its aspect kept) and centred on a
/// transparent one; the stored picture is then exactly what a visitor sees, whole.
/// </summary>
public static class RewardPicture
{
    public const int Side = EventCatalog.PictureSide;

    /// <summary>The PNG to store, and a line for the organiser when the picture was changed (null when it is stored as given).</summary>
    public static (byte[] Png, string? Note) Fit(byte[] png)
    {
        if (png.Length > EventCatalog.MaxPictureBytes)
        {
            throw new OrganiserError($"The picture is larger than {EventCatalog.MaxPictureBytes / (1024 * 1024)} MB.");
        }
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            throw new OrganiserError("The picture is not a PNG file.");
        }
        (var width, var height) = (codec.Info.Width, codec.Info.Height);
        if (width > EventCatalog.MaxPictureSide || height > EventCatalog.MaxPictureSide)
        {
            throw new OrganiserError($"The picture is larger than {EventCatalog.MaxPictureSide} x {EventCatalog.MaxPictureSide} pixels.");
        }
        if (Math.Max(width, height) < Side)
        {
            // Scaled up it would show blurred; the organiser can do better with the original.
            throw new OrganiserError($"The app shows a {Side} x {Side} picture; this one is {width} x {height}. Give one at least {Side} pixels on its longer side.");
        }
        using var source = DecodeWhole(codec);
        if (width == Side && height == Side)
        {
            return (png, null);
        }
        var scale = Math.Min((float)Side / width, (float)Side / height);
        var fittedWidth = Math.Max(1, (int)Math.Round(width * scale));
        var fittedHeight = Math.Max(1, (int)Math.Round(height * scale));
        using SKBitmap square = new(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (SKCanvas canvas = new(square))
        {
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(source);
            var target = SKRect.Create((Side - fittedWidth) / 2f, (Side - fittedHeight) / 2f, fittedWidth, fittedHeight);
            canvas.DrawImage(image, target, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        using var encoded = square.Encode(SKEncodedImageFormat.Png, 100);
        var how = fittedWidth == Side && fittedHeight == Side
            ? $"scaled to {Side} x {Side}"
            : $"scaled to {fittedWidth} x {fittedHeight} and centred on a transparent {Side} x {Side} square";
        return (encoded.ToArray(), $"The picture is {width} x {height}; it is stored {how}, as the app shows it.");
    }

    /// <summary>
    /// Every row of the picture, or a refusal: a file cut short still has a header that tells its size, and
    /// the decoder fills the missing rows silently unless its result is read.
    /// </summary>
    private static SKBitmap DecodeWhole(SKCodec codec)
    {
        var info = codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Premul);
        SKBitmap bitmap = new(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new OrganiserError(result == SKCodecResult.IncompleteInput
                ? $"The picture is cut short: its header says {info.Width} x {info.Height}, but the file ends before the last row. Nothing was stored."
                : $"The picture cannot be decoded ({result}). Nothing was stored.");
        }
        return bitmap;
    }
}
