/*
 * Checks the ZXing-based decoder on generated frames: codes it must read, a scene where it must
 * find nothing, and sizes it must refuse. The region tests call AroundPatterns directly with
 * finder patterns given at half resolution, and so pin down the area read again without needing a
 * picture.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Qr;

namespace Keepsake.Desktop.Tests.Camera;

public sealed class ZxingQrDecoderTests
{
    private const string Code = "KEEPSAKE-DEMO-0042";

    /// <summary>
    /// Each frame is a function, so it is drawn only when its own case runs. Modules of 2 px would
    /// be just 1 px wide at half resolution, which makes that case depend on the finer read.
    /// </summary>
    public static TheoryData<string, Func<Picture>> Readable => new()
    {
        { "upright", () => QrPictures.Centred(Code, 1000, 1000) },
        { "turned 90", () => Frames.Turned(QrPictures.Centred(Code, 1000, 800), 1) },
        { "turned 180", () => Frames.Turned(QrPictures.Centred(Code, 1000, 1000), 2) },
        { "mild noise", () => Frames.Noisy(QrPictures.Centred(Code, 1000, 1000), 20, seed: 7) },
        { "small frame", () => QrPictures.Centred(Code, 120, 120) },
        { "2 px modules in a large frame", () => SmallCodeIn(Frames.Scene(1000, 1000, seed: 3), modulePixels: 2) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_the_code_of_a_generated_frame(string _, Func<Picture> frame)
    {
        var picture = frame();
        var text = new ZxingQrDecoders().Create().Decode(picture.Pixels, picture.Width, picture.Height);
        Assert.Equal(Code, text);
    }

    /// <summary>
    /// Worked through: the point (100, 100) doubles to (200, 200), and module size 3 gives a margin
    /// of 60 * 3 = 180, so the region runs from 20 to 380. In the wide case the centres span 200 to
    /// 480; that spread of 280 exceeds 180 and becomes the margin, giving -80 to 760, clipped at 0.
    /// </summary>
    public static TheoryData<string, float[], (int X, int Y, int Width, int Height)> Regions => new()
    {
        // Half-resolution points x, y, module size, ...; the full-resolution region read again.
        { "a lone pattern keeps room for a code of its module size", [100, 100, 3], (20, 20, 360, 360) },
        { "smaller modules, a smaller code", [100, 100, 1], (140, 140, 120, 120) },
        { "a lone pattern at the corner is clipped to the frame", [10, 20, 3], (0, 0, 200, 220) },
        { "three patterns of one code", [100, 100, 3, 150, 100, 3, 100, 150, 3], (20, 20, 460, 460) },
        { "a far-off noise pattern is left out", [100, 100, 3, 150, 100, 3, 100, 150, 3, 450, 450, 3], (20, 20, 460, 460) },
        { "a wide spread widens by itself", [100, 100, 3, 240, 100, 3, 100, 240, 3], (0, 0, 760, 760) },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_full_resolution_retry_reads_only_the_region_around_the_patterns_of_one_code(
        string _, float[] halfPatterns, (int X, int Y, int Width, int Height) expected)
    {
        var patterns = halfPatterns.Chunk(3).Select(p => new SeenPattern(p[0], p[1], p[2])).ToList();

        var region = ZxingQrDecoder.AroundPatterns(patterns, 1000, 1000);

        Assert.Equal(expected, (region.X, region.Y, region.Width, region.Height));
    }

    [Fact]
    public void Reads_text_beyond_latin_1_unchanged()
    {
        // The é exists in Latin-1 but € and ✓ do not, so reading the bytes as Latin-1 would garble
        // the text.
        var picture = QrPictures.Centred("Café-€-✓", 600, 600);
        Assert.Equal("Café-€-✓", new ZxingQrDecoder().Decode(picture.Pixels, picture.Width, picture.Height));
    }

    [Fact]
    public void A_frame_without_a_code_gives_no_result()
    {
        var scene = Frames.Scene(1000, 1000, seed: 11);
        Assert.Null(new ZxingQrDecoder().Decode(scene.Pixels, scene.Width, scene.Height));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(10, 10)]
    public void A_frame_whose_size_does_not_match_its_pixels_is_refused(int width, int height)
    {
        // Holds 360 bytes, while 10 by 10 needs 400; the other rows fail on a zero and a negative
        // side.
        var pixels = new byte[10 * 9 * 4];
        Assert.Throws<ArgumentException>(() => new ZxingQrDecoder().Decode(pixels, width, height));
    }

    private static Picture SmallCodeIn(Picture scene, int modulePixels)
    {
        // Draws into the scene it was given, so the returned picture is that same object.
        QrPictures.Draw(scene, Code, 300, 400, modulePixels);
        return scene;
    }
}
