using System.Runtime.InteropServices;
using Keepsake.App.Platform;
using SkiaSharp;

namespace Keepsake.Desktop.Services;

/// <summary>
/// PNG and JPEG pictures through SkiaSharp. Stateless, so the web client may decode on worker threads.
/// Skia works top-down: decoding turns the rows once into the pictures' order, encoding works on a turned copy
/// (<see cref="SkiaRows"/>); a PNG decoded and written unchanged keeps its source bytes and is never turned back.
/// </summary>
public sealed class SkiaPictureCodec : IPictureCodec
{
    // Sub filter with zlib level 1 encodes several times faster than Skia's defaults for a slightly larger
    // file; the frame loop encodes captured photos and changed pictures, so speed matters more than size.
    private static readonly SKPngEncoderOptions FastPng = new(SKPngEncoderFilterFlags.Sub, 1);

    /// <summary>
    /// The side of the square a reward picture is shown as, at its origin (see
    /// <c>PictureFiles.RewardSprite</c>): no pixel beyond it is ever seen.
    /// </summary>
    public const int RewardSide = 450;

    /// <summary>
    /// Reads the header first and refuses anything that is not PNG or JPEG or declares more than
    /// <see cref="IPictureCodec.MaxSide"/> pixels on a side, so a tiny hostile file cannot make us
    /// allocate gigabytes. A file cut short is refused too rather than shown half grey.
    /// </summary>
    public Picture? Decode(byte[] bytes)
    {
        var picture = Decode(bytes, IPictureCodec.MaxSide);
        if (picture is not null && bytes.AsSpan().StartsWith(PngSignature))
        {
            picture.AttachSourcePng(bytes);
        }

        return picture;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes at most the lower-left <paramref name="side"/> x <paramref name="side"/> pixels (rows from
    /// the bottom, as pictures count them): a reward picture is shown as that square, so a larger one
    /// is cut to it while decoding and never holds more. The picture always carries the PNG encoding of
    /// the pixels it kept, never its source bytes, so that the cache holds exactly what is shown (no
    /// extra chunk or metadata of the source) and a restart shows the same. Checked and refused as
    /// <see cref="Decode"/> is.
    /// </summary>
    public Picture? DecodeCorner(byte[] bytes, int side)
    {
        if (Decode(bytes, side) is not { } picture)
        {
            return null;
        }

        picture.AttachSourcePng(Encode(picture));
        return picture;
    }

    private static Picture? Decode(byte[] bytes, int side)
    {
        if (bytes.Length == 0)
        {
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return null;
        }

        var format = codec.EncodedFormat;
        if (format is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > IPictureCodec.MaxSide || height > IPictureCodec.MaxSide)
        {
            return null;
        }

        if (width > side || height > side)
        {
            var (keptWidth, keptHeight) = (Math.Min(width, side), Math.Min(height, side));
            return SkiaCorner.Decode(codec, keptWidth, keptHeight) is { } corner ? new Picture(keptWidth, keptHeight, corner) : null;
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        if (result != SKCodecResult.Success)
        {
            return null;
        }

        SkiaRows.Turn(pixels, width * 4);
        return new Picture(width, height, pixels);
    }

    /// <summary>Decodes as <see cref="Decode"/> does, on the thread pool.</summary>
    public IPendingPicture DecodeLater(byte[] bytes) => new WorkerDecode(Decode, bytes);

    /// <summary>Gives the bytes a picture was decoded from while it is unchanged; encodes otherwise.</summary>
    public byte[] EncodePng(Picture picture) => picture.SourcePng ?? Encode(picture);

    private static byte[] Encode(Picture picture)
    {
        var rowBytes = picture.Width * 4;
        var topDown = SkiaRows.TopDownCopy(picture);

        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), rowBytes);
            using var encoded = pixmap.Encode(FastPng)
                ?? throw new InvalidOperationException($"PNG encoding of a {picture.Width} x {picture.Height} picture failed");
            return encoded.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
