/*
 * Checks QR decoding on generated pictures, so no camera is needed. Some tests build a
 * ZxingQrDecoder directly for a single frame; others ask a ZxingQrDecoders factory for a new
 * decoder per attempt. The order of Create calls on one factory matters: the small-code and
 * dim-print tests keep theirs across calls, since a later attempt can read what the first misses.
 * TileGrid, whose size sets the length of a round here, gets its own coverage test.
 */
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
        { "2 px modules near the centre of a large frame", () => SmallCodeIn(Frames.Scene(1000, 1000, seed: 3), modulePixels: 2, 300, 400) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_the_code_of_a_generated_frame(string _, Func<Picture> frame)
    {
        var picture = frame();
        // Each row gets a new factory and a single attempt, so its frame must be readable without
        // a retry.
        var text = new ZxingQrDecoders().Create().Decode(picture.Pixels, picture.Width, picture.Height);
        Assert.Equal(Code, text);
    }

    public static TheoryData<string, int, int> SmallCodePlaces => new()
    {
        { "top left", 10, 10 },
        { "bottom right", 930, 930 },
        { "left edge, halfway down", 5, 470 },
        { "on a tile border", 355, 610 },
    };

    [Theory]
    [MemberData(nameof(SmallCodePlaces))]
    public void A_code_too_small_for_the_half_frame_is_read_wherever_it_lies_within_one_round_of_attempts(string _, int left, int top)
    {
        // Two pixels a module: one pixel a module in the half frame, where ZXing sees nothing of it.
        var frame = SmallCodeIn(Frames.Scene(1000, 1000, seed: 3), modulePixels: 2, left, top);
        var decoders = new ZxingQrDecoders();
        var round = 2 * TileGrid.Of(1000, 1000).Count;

        // ToList runs the attempts once and in order; left lazy, the second assertion would decode
        // again with a factory that had already moved on.
        var read = Enumerable.Range(0, round).Select(_ => decoders.Create().Decode(frame.Pixels, frame.Width, frame.Height)).ToList();

        Assert.Contains(Code, read);
        // An attempt that misses the code must give null; a wrong text fails the test even when
        // another attempt reads the right one.
        Assert.All(read, text => Assert.True(text is null || text == Code));
    }

    [Fact]
    public void Dim_print_is_read_on_the_stretched_attempt()
    {
        var card = new Picture(1000, 1000);
        Array.Fill(card.Pixels, (byte)255);
        QrPictures.Draw(card, Code, 400, 380, modulePixels: 7);
        // Noise of 8 leaves dark at 112 to 128 and light at 142 to 158, so the two grays stay
        // apart with little contrast.
        var frame = Frames.Noisy(Dim(card, dark: 120, light: 150), 8, seed: 5);
        // One factory must serve both calls, because the stretched attempt is its second.
        var decoders = new ZxingQrDecoders();

        var plain = decoders.Create().Decode(frame.Pixels, frame.Width, frame.Height);
        var stretched = decoders.Create().Decode(frame.Pixels, frame.Width, frame.Height);

        Assert.Null(plain);
        Assert.Equal(Code, stretched);
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(640, 480)]
    [InlineData(1920, 1080)]
    public void The_tiles_hold_any_small_code_whole_and_start_at_the_centre(int width, int height)
    {
        const int code = 150;
        var tiles = TileGrid.Of(width, height);

        // Every seventh position is tried, and a single tile must hold the whole 150-pixel square,
        // so tiles that merely touch would fail.
        for (var y = 0; y + code <= height; y += 7)
        {
            for (var x = 0; x + code <= width; x += 7)
            {
                Assert.Contains(tiles, t => t.X <= x && t.Y <= y && t.X + t.Width >= x + code && t.Y + t.Height >= y + code);
            }
        }
        Assert.All(tiles, t => Assert.True(t.X >= 0 && t.Y >= 0 && t.X + t.Width <= width && t.Y + t.Height <= height));
        var first = tiles[0];
        Assert.InRange(width / 2, first.X, first.X + first.Width);
        Assert.InRange(height / 2, first.Y, first.Y + first.Height);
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
        // These 360 bytes fit a 10 by 9 frame, while 10 by 10 needs 400. Assert.Throws accepts
        // exactly ArgumentException, not a derived type.
        var pixels = new byte[10 * 9 * 4];
        Assert.Throws<ArgumentException>(() => new ZxingQrDecoder().Decode(pixels, width, height));
    }

    /// <summary>
    /// Draws into the given scene and returns that same object, so pass one that nothing else uses.
    /// </summary>
    private static Picture SmallCodeIn(Picture scene, int modulePixels, int left, int top)
    {
        QrPictures.Draw(scene, Code, left, top, modulePixels);
        return scene;
    }

    // Black and white turned into two grays close together, as print in poor light.
    private static Picture Dim(Picture picture, byte dark, byte light)
    {
        var pixels = picture.Pixels.ToArray();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Green alone decides, which is enough for black and white input; alpha is kept.
            var level = pixels[i + 1] < 128 ? dark : light;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = level;
        }
        return new Picture(picture.Width, picture.Height, pixels);
    }
}
