using System.Runtime.InteropServices;
using SkiaSharp;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Decodes only the lower-left corner of a large picture, so that the pixels of the rest are never held.
/// Skia cannot cut rows out of a PNG, only columns, and cannot decode a JPEG incrementally; so a JPEG is
/// read line by line (the rows above the corner skipped), and a PNG is decoded incrementally as the
/// corner's column strip into native memory that is freed at once. Both ways also work for interlaced
/// PNG and progressive JPEG files.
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
        var columns = new SKCodecOptions(new SKRectI(0, 0, width, full.Height));
        var corner = new byte[width * height * 4];
        var result = codec.EncodedFormat == SKEncodedImageFormat.Jpeg
            ? ByLines(codec, full, columns, corner, height)
            : ByStrip(codec, full, columns, corner, height);
        return result == SKCodecResult.Success ? corner : null;
    }

    private static SKCodecResult ByLines(SKCodec codec, SKImageInfo full, SKCodecOptions columns, byte[] corner, int height)
    {
        var started = codec.StartScanlineDecode(full, columns);
        if (started != SKCodecResult.Success)
            return started;
        if (!codec.SkipScanlines(full.Height - height))
            return SKCodecResult.IncompleteInput;
        var rowBytes = corner.Length / height;
        var handle = GCHandle.Alloc(corner, GCHandleType.Pinned);
        int lines;
        try
        {
            lines = codec.GetScanlines(handle.AddrOfPinnedObject(), height, rowBytes);
        }
        finally
        {
            handle.Free();
        }
        if (lines != height)
            return SKCodecResult.IncompleteInput;
        FlipRows(corner, rowBytes);
        return SKCodecResult.Success;
    }

    private static unsafe SKCodecResult ByStrip(SKCodec codec, SKImageInfo full, SKCodecOptions columns, byte[] corner, int height)
    {
        var rowBytes = corner.Length / height;
        var strip = (byte*)NativeMemory.Alloc((nuint)rowBytes * (nuint)full.Height);
        try
        {
            var started = codec.StartIncrementalDecode(full, (IntPtr)strip, rowBytes, columns);
            if (started != SKCodecResult.Success)
                return started;
            var decoded = codec.IncrementalDecode();
            if (decoded != SKCodecResult.Success)
                return decoded;
            CopyBottomRows(strip, rowBytes, full.Height, corner, height);
            return SKCodecResult.Success;
        }
        finally
        {
            NativeMemory.Free(strip);
        }
    }

    /// <summary>The last <paramref name="height"/> top-down rows of the strip as rows from the bottom.</summary>
    private static unsafe void CopyBottomRows(byte* strip, int rowBytes, int stripHeight, byte[] corner, int height)
    {
        for (var y = 0; y < height; y++)
            new ReadOnlySpan<byte>(strip + (long)(stripHeight - 1 - y) * rowBytes, rowBytes).CopyTo(corner.AsSpan(y * rowBytes, rowBytes));
    }

    internal static void FlipRows(byte[] pixels, int rowBytes)
    {
        var rows = pixels.Length / rowBytes;
        Span<byte> spare = rowBytes <= 16 * 1024 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * rowBytes, rowBytes);
            var b = pixels.AsSpan(bottom * rowBytes, rowBytes);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }
}
