using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Keepsake.Server.Badges;

/// <summary>
/// A badge baked into a PNG as Open Badges 3.0 says: an iTXt chunk with the keyword
/// "openbadgecredential", uncompressed, holding the VC-JWT, placed before the first IDAT chunk.
/// </summary>
public static class BakedPng
{
    public const string Keyword = "openbadgecredential";

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>The PNG with the badge chunk added (any earlier badge chunk left out).</summary>
    public static byte[] Bake(byte[] png, string credential)
    {
        if (!IsPng(png))
        {
            throw new ArgumentException("Only a PNG can carry a baked badge.", nameof(png));
        }
        using MemoryStream output = new(png.Length + credential.Length + 64);
        output.Write(Signature);
        var baked = false;
        foreach (var chunk in Chunks(png))
        {
            if (chunk.Type == "IDAT" && !baked)
            {
                WriteChunk(output, "iTXt", ChunkText(credential));
                baked = true;
            }
            if (!(chunk.Type == "iTXt" && KeywordOf(chunk.Data) == Keyword))
            {
                output.Write(png, chunk.Start, chunk.Length);
            }
        }
        return baked ? output.ToArray() : throw new ArgumentException("The PNG has no picture data.", nameof(png));
    }

    /// <summary>The credential a PNG carries, or null when it is no PNG, is cut short, or holds none.</summary>
    public static string? Read(byte[] png)
    {
        if (!IsPng(png))
        {
            return null;
        }
        foreach (var chunk in Chunks(png))
        {
            if (chunk.Type == "iTXt" && KeywordOf(chunk.Data) == Keyword)
            {
                return TextOf(chunk.Data);
            }
        }
        return null;
    }

    private static byte[] ChunkText(string credential)
    {
        // Keyword, NUL, not compressed, method 0, no language tag, no translated keyword, the text in UTF-8.
        using MemoryStream data = new();
        data.Write(Encoding.Latin1.GetBytes(Keyword));
        data.Write([0, 0, 0, 0, 0]);
        data.Write(Encoding.UTF8.GetBytes(credential));
        return data.ToArray();
    }

    private static string? KeywordOf(ReadOnlySpan<byte> data)
    {
        var end = data.IndexOf((byte)0);
        return end < 0 ? null : Encoding.Latin1.GetString(data[..end]);
    }

    private static string? TextOf(ReadOnlySpan<byte> data)
    {
        var keywordEnd = data.IndexOf((byte)0);
        if (keywordEnd < 0 || data.Length < keywordEnd + 3 || data[keywordEnd + 1] != 0)
        {
            return null;
        }
        var rest = data[(keywordEnd + 3)..];
        var languageEnd = rest.IndexOf((byte)0);
        if (languageEnd < 0)
        {
            return null;
        }
        rest = rest[(languageEnd + 1)..];
        var translatedEnd = rest.IndexOf((byte)0);
        return translatedEnd < 0 ? null : Encoding.UTF8.GetString(rest[(translatedEnd + 1)..]);
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        Crc32 crc = new();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        output.Write(number);
    }

    /// <summary>The chunks in order, each with where it starts and its whole length; stops at a chunk cut short.</summary>
    private static IEnumerable<(string Type, int Start, int Length, byte[] Data)> Chunks(byte[] png)
    {
        var at = Signature.Length;
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > (uint)(png.Length - at - 12))
            {
                yield break;
            }
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            // Only text chunks are looked into; the picture data is never copied.
            yield return (type, at, (int)length + 12, type == "iTXt" ? png.AsSpan(at + 8, (int)length).ToArray() : []);
            at += (int)length + 12;
            if (type == "IEND")
            {
                yield break;
            }
        }
    }
}
