using System.Buffers.Binary;
using System.IO.Compression;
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
        {
            bytes[i] = opaque ? (byte)255 : (byte)Math.Max((int)bytes[i], 1);
        }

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

    /// <summary>
    /// Top-down RGBA rows in which every pixel tells where it lies (x and y modulo primes), yet compress
    /// well, so that a 4096 x 4096 picture stays small as a file.
    /// </summary>
    public static byte[] Located(int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = ((byte)(x % 251), (byte)(y % 241), (byte)((x / 251 + y / 241 * 17) % 256), 255);
            }
        }
        return bytes;
    }

    /// <summary>An Adam7-interlaced RGBA PNG of the given top-down rows, which Skia itself cannot write.</summary>
    public static byte[] Interlaced(int width, int height, byte[] rgbaTopDown)
    {
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            if (x0 >= width || y0 >= height)
            {
                continue;
            }

            for (var y = y0; y < height; y += dy)
            {
                raw.WriteByte(0);
                for (var x = x0; x < width; x += dx)
                {
                    raw.Write(rgbaTopDown, (y * width + x) * 4, 4);
                }
            }
        }
        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.WriteTo(zlib);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[10], header[11], header[12]) = (8, 6, 0, 0, 1);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The PNG with a private ancillary chunk of <paramref name="size"/> bytes after its header, as a hostile server may add.</summary>
    public static byte[] WithExtraChunk(byte[] png, int size)
    {
        var ihdrEnd = 8 + 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(8));
        var extra = new MemoryStream();
        Chunk(extra, "zxTr", Enumerable.Range(0, size).Select(i => (byte)(i * 7919 % 251)).ToArray());
        return [.. png.AsSpan(0, ihdrEnd), .. extra.ToArray(), .. png.AsSpan(ihdrEnd)];
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        png.Write(chunk);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
