/*
 * Turns picture files into the app's Picture through SkiaSharp, as RGBA bytes with the bottom row
 * first. Unreadable or oversized input gives null and not an exception.
 */
using Keepsake.App.Platform;
using SkiaSharp;

namespace Keepsake.App.Tests.Content;

/// <summary>Real PNG decoding for content tests: content pictures are PNG files, which the raw test codec cannot read.</summary>
internal sealed class SkiaTestCodec : IPictureCodec
{
    public Picture? Decode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        // The size comes from the file's header, so an oversized picture is turned away before its
        // pixels are decoded.
        if (codec is null || codec.Info.Width > IPictureCodec.MaxSide || codec.Info.Height > IPictureCodec.MaxSide)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (codec.GetPixels(info, out byte[] topDown) != SKCodecResult.Success)
            return null;
        var stride = info.Width * 4;
        var bottomUp = new byte[topDown.Length];
        // Skia delivers the top row first, so rows are mirrored: with a height of 2, row 0 goes to
        // row 1 and row 1 to row 0.
        for (var y = 0; y < info.Height; y++)
            Array.Copy(topDown, y * stride, bottomUp, (info.Height - 1 - y) * stride, stride);
        return new Picture(info.Width, info.Height, bottomUp);
    }

    public byte[] EncodePng(Picture picture) => throw new NotSupportedException("content tests only decode");
}
