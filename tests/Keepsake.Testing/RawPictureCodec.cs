using System.Buffers.Binary;
using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>
/// A stand-in codec for tests that need no real PNG: "encodes" a picture as a small header and its raw
/// pixels and decodes that form back. Tests of real PNG and JPEG use the desktop's codec.
/// </summary>
public sealed class RawPictureCodec : IPictureCodec
{
    private static readonly byte[] Magic = "RAWPIC"u8.ToArray();

    public Picture? Decode(byte[] bytes)
    {
        if (bytes.Length < 14 || !bytes.AsSpan(0, 6).SequenceEqual(Magic))
        {
            return null;
        }

        var w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(6));
        var h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(10));
        if (w <= 0 || h <= 0 || w > IPictureCodec.MaxSide || h > IPictureCodec.MaxSide || bytes.Length != 14 + w * h * 4)
        {
            return null;
        }

        return new Picture(w, h, bytes.AsSpan(14).ToArray());
    }

    public byte[] EncodePng(Picture picture)
    {
        var bytes = new byte[14 + picture.Pixels.Length];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), picture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), picture.Height);
        picture.Pixels.CopyTo(bytes, 14);
        return bytes;
    }

    public static Picture Solid(int width, int height, Colour32 colour)
    {
        var p = new Picture(width, height);
        for (var i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = colour.r;
            p.Pixels[i + 1] = colour.g;
            p.Pixels[i + 2] = colour.b;
            p.Pixels[i + 3] = colour.a;
        }
        return p;
    }
}
