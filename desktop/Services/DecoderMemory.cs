using System.Buffers.Binary;

namespace Keepsake.Desktop.Services;

/// <summary>
/// What decoding a picture may take beyond the square it is cut to, read from its header alone: a
/// progressive JPEG keeps the coefficients of the whole picture until its last scan, and an interlaced
/// PNG the whole picture until its last pass, so either needs memory for every declared pixel however
/// small the part that is kept. A baseline JPEG or a plain PNG is decoded line by line into the square.
/// </summary>
internal static class DecoderMemory
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Bytes the decoder may hold: four per declared pixel for a progressive JPEG or an interlaced PNG,
    /// else four per pixel of the kept square; the kept square for anything it cannot read.
    /// </summary>
    public static long Of(ReadOnlySpan<byte> file, int keptSide)
    {
        var kept = 4L * keptSide * keptSide;
        if (WholeImageSize(file) is not var (width, height))
        {
            return kept;
        }

        return Math.Max(kept, 4L * width * height);
    }

    /// <summary>The declared size when the whole image must be held while decoding; null otherwise.</summary>
    private static (int Width, int Height)? WholeImageSize(ReadOnlySpan<byte> file)
    {
        // IHDR is the first chunk: width, height, bit depth, colour type, compression, filter, interlace.
        if (file.Length >= 29 && file.StartsWith(PngSignature))
        {
            return file[28] == 1 ? ((int)BinaryPrimitives.ReadUInt32BigEndian(file[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(file[20..])) : null;
        }

        return ProgressiveJpegSize(file);
    }

    /// <summary>Walks the JPEG markers up to the frame header; a progressive frame (SOF2, SOF6, SOF10, SOF14) gives its size.</summary>
    private static (int Width, int Height)? ProgressiveJpegSize(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8)
        {
            return null;
        }

        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF)
            {
                return null;
            }

            var marker = file[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 9 > file.Length)
                {
                    return null;
                }

                var progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                var height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]);
                return progressive ? (width, height) : null;
            }
            if (marker is 0xD9 or 0xDA || length < 2)
            {
                return null;
            }

            at += 2 + length;
        }
        return null;
    }
}
