/*
 * Checks the number of bytes DecoderMemory.Of counts for decoding a 900 by 900 picture when 450 is
 * asked for. Files made with OpenCV and Skia cover both outcomes, the whole picture held or the
 * reduced one. The names in Files choose an arm of the switch in the test, and a name without an
 * arm of its own becomes the unreadable file.
 */
using Keepsake.Desktop.Services;
using OpenCvSharp;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Services;

public sealed class DecoderMemoryTests
{
    private const int Side = 900;
    /// <summary>
    /// Four bytes a pixel: 810,000 at the reduced size, a quarter of the 3,240,000 in Whole.
    /// </summary>
    private const long Kept = 4L * 450 * 450;
    private const long Whole = 4L * Side * Side;

    private static byte[] OpenCvJpeg(bool progressive)
    {
        using var mat = new Mat(Side, Side, MatType.CV_8UC3, new Scalar(10, 120, 230));
        Cv2.ImEncode(".jpg", mat, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegProgressive, progressive ? 1 : 0));
        return jpeg;
    }

    public static TheoryData<string, long> Files => new()
    {
        { "progressive jpeg", Whole },
        { "baseline jpeg", Kept },
        { "skia jpeg", Kept },
        { "interlaced png", Whole },
        { "png", Kept },
        { "garbage", Kept },
    };

    /// <summary>Only the decodes that hold every declared pixel are counted at the declared size.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_decode_is_counted_by_what_the_decoder_holds(string kind, long expected)
    {
        var pixels = PngFixtures.Noise(Side, Side, seed: 3, opaque: true);
        var file = kind switch
        {
            "progressive jpeg" => OpenCvJpeg(progressive: true),
            "baseline jpeg" => OpenCvJpeg(progressive: false),
            "skia jpeg" => PngFixtures.Encode(Side, Side, pixels, SKEncodedImageFormat.Jpeg),
            "interlaced png" => PngFixtures.Interlaced(Side, Side, pixels),
            "png" => PngFixtures.Encode(Side, Side, pixels),
            _ => "not a picture at all"u8.ToArray(),
        };

        Assert.Equal(expected, DecoderMemory.Of(file, 450));
    }
}
