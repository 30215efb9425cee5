using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Keepsake.Server.Tests.Support;

/// <summary>Reads a QR picture back the way the app's scanner would.</summary>
internal static class QrDecoder
{
    public static string? Decode(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png, new SKImageInfo(0, 0, SKColorType.Rgba8888, SKAlphaType.Unpremul)) ?? SKBitmap.Decode(png);
        using var rgba = bitmap.ColorType == SKColorType.Rgba8888 ? bitmap.Copy() : bitmap.Copy(SKColorType.Rgba8888);
        BarcodeReaderGeneric reader = new() { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
        var result = reader.Decode(new RGBLuminanceSource(rgba.Bytes, rgba.Width, rgba.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
        return result?.Text;
    }
}
