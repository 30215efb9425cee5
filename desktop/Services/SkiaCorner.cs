using System.Runtime.InteropServices;
using SkiaSharp;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Decodes only the lower-left corner of a large picture, so that the pixels of the rest are never held.
/// A PNG (interlaced too) is decoded incrementally with the corner as its subset, straight into the
/// corner: Skia drops the rows and columns around it while it decodes. Skia cannot decode a JPEG
/// incrementally, so a JPEG is read line by line as the corner's columns, the rows above it skipped.
/// </summary>
internal static class SkiaCorner
{
    /// <summary>
    /// The lower-left <paramref name="width"/> x <paramref name="height"/> pixels as RGBA rows from the
    /// bottom; null when the file is cut short or cannot be decoded.
    /// </summary>
    public static byte[]? Decode(SKCodec codec, int width, int height)
    {
        var full = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var corner = new byte[width * height * 4];
        var rowBytes = width * 4;
        var handle = GCHandle.Alloc(corner, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            var at = handle.AddrOfPinnedObject();
            result = Incrementally(codec, full, at, rowBytes, new SKRectI(0, full.Height - height, width, full.Height));
            if (result == SKCodecResult.Unimplemented)
            {
                result = ByLines(codec, full, at, rowBytes, width, height);
            }
        }
        finally
        {
            handle.Free();
        }
        if (result != SKCodecResult.Success)
        {
            return null;
        }

        SkiaRows.Turn(corner, rowBytes);
        return corner;
    }

    private static SKCodecResult Incrementally(SKCodec codec, SKImageInfo full, IntPtr corner, int rowBytes, SKRectI subset)
    {
        var started = codec.StartIncrementalDecode(full, corner, rowBytes, new SKCodecOptions(subset));
        return started == SKCodecResult.Success ? codec.IncrementalDecode() : started;
    }

    private static SKCodecResult ByLines(SKCodec codec, SKImageInfo full, IntPtr corner, int rowBytes, int width, int height)
    {
        var started = codec.StartScanlineDecode(full, new SKCodecOptions(new SKRectI(0, 0, width, full.Height)));
        if (started != SKCodecResult.Success)
        {
            return started;
        }

        if (!codec.SkipScanlines(full.Height - height))
        {
            return SKCodecResult.IncompleteInput;
        }

        return codec.GetScanlines(corner, height, rowBytes) == height ? SKCodecResult.Success : SKCodecResult.IncompleteInput;
    }
}
