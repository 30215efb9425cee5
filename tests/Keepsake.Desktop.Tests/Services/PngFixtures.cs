using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>Pictures encoded by Skia itself, so that the codec is checked against an independent encoder.</summary>
internal static class PngFixtures
{
    /// <summary>Encodes top-down RGBA rows as Skia would write them for any other program.</summary>
    public static byte[] Encode(int width, int height, byte[] rgbaTopDown, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgbaTopDown, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = format == SKEncodedImageFormat.Jpeg
                ? pixmap.Encode(new SKJpegEncoderOptions(95, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
                : pixmap.Encode(SKPngEncoderOptions.Default);
            return data!.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Decodes with Skia alone into top-down RGBA rows.</summary>
    public static (int Width, int Height, byte[] TopDown) DecodeTopDown(byte[] png)
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(png));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, handle.AddrOfPinnedObject()));
        }
        finally
        {
            handle.Free();
        }
        return (info.Width, info.Height, pixels);
    }

    /// <summary>Pixels that do not compress away, so a file cut short really misses rows.</summary>
    public static byte[] Noise(int width, int height, int seed, bool opaque = false)
    {
        var bytes = new byte[width * height * 4];
        new Random(seed).NextBytes(bytes);
        for (var i = 3; i < bytes.Length; i += 4)
            bytes[i] = opaque ? (byte)255 : (byte)Math.Max((int)bytes[i], 1);
        return bytes;
    }

    /// <summary>A real PNG whose header is rewritten to claim another size (with a valid header checksum).</summary>
    public static byte[] WithClaimedSize(byte[] png, int width, int height)
    {
        var bytes = png.ToArray();
        // Signature (8), then the IHDR chunk: length (4), type (4), width (4), height (4), ...
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var ihdrLength = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(8));
        var crc = Crc32(bytes.AsSpan(12, 4 + ihdrLength));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16 + ihdrLength), crc);
        return bytes;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
