using Keepsake.App.Platform;
using Keepsake.Desktop.Qr;

namespace Keepsake.Desktop.Tests.Camera;

public sealed class ZxingQrDecoderTests
{
    private const string Code = "KEEPSAKE-DEMO-0042";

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

    [Fact]
    public void Reads_text_beyond_latin_1_unchanged()
    {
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
        var pixels = new byte[10 * 9 * 4];
        Assert.Throws<ArgumentException>(() => new ZxingQrDecoder().Decode(pixels, width, height));
    }

    private static Picture SmallCodeIn(Picture scene, int modulePixels)
    {
        QrPictures.Draw(scene, Code, 300, 400, modulePixels);
        return scene;
    }
}
