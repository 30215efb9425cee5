/*
 * Checks the picture codec against files that PngFixtures makes and reads with Skia directly, so a
 * mistake shared by the codec's own encoder and decoder still shows. The point to keep in mind is
 * row order: files and fixtures run top-down, while Picture counts y from the bottom. Decode
 * handles whole pictures, DecodeCorner keeps the square at the bottom left, and both answer null
 * for data they refuse. The rest covers size limits, truncated files, reuse of source bytes and
 * decoding on a worker.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Services;

public sealed class SkiaPictureCodecTests
{
    private static readonly Colour32 Red = new(255, 0, 0, 255);
    private readonly SkiaPictureCodec _codec = new();

    [Fact]
    public void Decoded_rows_count_from_the_bottom()
    {
        // 5 x 3, top row red and the rest blue, as any drawing program would store it.
        var topDown = new byte[5 * 3 * 4];
        // The first 5 × 4 = 20 bytes are the top row. Green is left at zero, so pixels are pure
        // red or pure blue.
        for (var i = 0; i < topDown.Length; i += 4)
        {
            var top = i < 5 * 4;
            topDown[i] = top ? (byte)255 : (byte)0;
            topDown[i + 2] = top ? (byte)0 : (byte)255;
            topDown[i + 3] = 255;
        }

        var picture = _codec.Decode(PngFixtures.Encode(5, 3, topDown))!;

        Assert.Equal((5, 3), (picture.Width, picture.Height));
        // With three rows counted from the bottom, the file's top row is y = 2 and its last row is
        // y = 0.
        Assert.Equal(Red, picture.GetPixel(0, 2));
        Assert.Equal(Red, picture.GetPixel(4, 2));
        Assert.Equal(new Colour32(0, 0, 255, 255), picture.GetPixel(0, 0));
    }

    [Fact]
    public void Encoded_rows_are_written_top_down_for_other_programs()
    {
        var picture = new Picture(4, 6);
        // In a picture 6 high, y = 5 is the top row, so after encoding this pixel is the second of
        // the first row: bytes 4 to 7.
        picture.SetPixel(1, 5, Red);

        var (width, height, topDown) = PngFixtures.DecodeTopDown(_codec.EncodePng(picture));

        Assert.Equal((4, 6), (width, height));
        Assert.Equal([255, 0, 0, 255], topDown.AsSpan(4, 4).ToArray());
        Assert.Equal(0, topDown.Skip(8).Sum(b => b));
    }

    [Fact]
    public void Round_trip_keeps_every_pixel_including_translucent_ones()
    {
        var pixels = PngFixtures.Noise(61, 37, seed: 1);
        // The picture gets its own copy, so the comparison below still holds the untouched input.
        // Noise keeps alpha at 1 or more, so no fully transparent pixel takes part.
        var picture = new Picture(61, 37, pixels.ToArray());

        var back = _codec.Decode(_codec.EncodePng(picture))!;

        Assert.Equal(pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba_close_to_the_original()
    {
        var topDown = new byte[32 * 16 * 4];
        for (var i = 0; i < topDown.Length; i += 4)
        {
            // The array has 32 × 16 × 4 = 2048 bytes; the first 1024 are the upper eight rows.
            var topHalf = i < topDown.Length / 2;
            (topDown[i], topDown[i + 1], topDown[i + 2], topDown[i + 3]) = topHalf ? ((byte)200, (byte)30, (byte)40, (byte)255) : ((byte)20, (byte)160, (byte)220, (byte)255);
        }

        var picture = _codec.Decode(PngFixtures.Encode(32, 16, topDown, SKEncodedImageFormat.Jpeg))!;

        Assert.Equal((32, 16), (picture.Width, picture.Height));
        // SourcePng stays null because the file was not a PNG, so there are no PNG bytes to give
        // back.
        Assert.Null(picture.SourcePng);
        // Counted from the bottom, y = 14 lies in the upper, reddish half and y = 1 in the lower,
        // bluish one. The ranges allow 10 either way because JPEG is lossy.
        var top = picture.GetPixel(16, 14);
        var bottom = picture.GetPixel(16, 1);
        Assert.InRange(top.r, 190, 210);
        Assert.InRange(top.b, 30, 50);
        Assert.InRange(bottom.b, 210, 230);
        Assert.Equal(255, bottom.a);
    }

    [Fact]
    public void An_unchanged_png_is_given_back_as_its_own_bytes_and_a_changed_one_is_encoded_anew()
    {
        var png = PngFixtures.Encode(8, 8, PngFixtures.Noise(8, 8, seed: 2));
        var picture = _codec.Decode(png)!;

        // Same means the very array passed to Decode: the picture holds on to it without copying,
        // so a caller that later writes to that array changes what EncodePng returns. SetPixel has
        // to end this reuse, or the change would be lost.
        Assert.Same(png, _codec.EncodePng(picture));

        picture.SetPixel(3, 3, Red);
        var changed = _codec.EncodePng(picture);
        Assert.NotSame(png, changed);
        Assert.Equal(Red, _codec.Decode(changed)!.GetPixel(3, 3));
    }

    [Fact]
    public void A_header_that_claims_20000_by_20000_is_refused_before_decoding()
    {
        // At four bytes a pixel the claimed size would need 1.6 billion bytes, while the file
        // really holds 4 × 4 pixels. The limit must therefore be checked on the header, before a
        // buffer is allocated.
        var bomb = PngFixtures.WithClaimedSize(PngFixtures.Encode(4, 4, PngFixtures.Noise(4, 4, seed: 3)), 20000, 20000);
        using (var codec = SKCodec.Create(SKData.CreateCopy(bomb)))
        {
            Assert.Equal(20000, codec.Info.Width); // the fixture really is what a decoder would believe
        }

        // This thread's allocations only: tests running beside this one allocate pictures of their own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(_codec.Decode(bomb));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "refusing the bomb allocated pixel memory");
    }

    /// <summary>
    /// Each side is limited on its own: 4097 × 2 is refused although it has far fewer pixels than
    /// 4096 × 4096.
    /// </summary>
    [Theory]
    [InlineData(4096, 2, true)]
    [InlineData(4097, 2, false)]
    [InlineData(2, 4097, false)]
    public void Sides_up_to_the_limit_decode(int width, int height, bool decodes)
    {
        var png = PngFixtures.Encode(width, height, new byte[width * height * 4]);
        Assert.Equal(decodes, _codec.Decode(png) is not null);
    }

    [Fact]
    public void A_truncated_png_is_no_picture()
    {
        var png = PngFixtures.Encode(120, 120, PngFixtures.Noise(120, 120, seed: 4));
        // The whole file must decode first, so that the null below can only come from the cut.
        Assert.NotNull(_codec.Decode(png));

        Assert.Null(_codec.Decode(png[..(png.Length / 2)]));
    }

    /// <summary>
    /// Besides pictures larger than the square both ways, two have one short side: 1000 × 300 must
    /// become 450 × 300, and 300 × 1000 must become 300 × 450.
    /// </summary>
    public static TheoryData<string, int, int> LargePictures => new()
    {
        { "png", 4096, 4096 },
        { "png", 1000, 900 },
        { "png", 1000, 300 },
        { "png", 300, 1000 },
        { "jpeg", 1000, 900 },
        { "interlaced png", 1000, 900 },
    };

    private static byte[] FileOf(string kind, int width, int height)
    {
        var topDown = PngFixtures.Located(width, height);
        return kind switch
        {
            "jpeg" => PngFixtures.Encode(width, height, topDown, SKEncodedImageFormat.Jpeg),
            "interlaced png" => PngFixtures.Interlaced(width, height, topDown),
            _ => PngFixtures.Encode(width, height, topDown),
        };
    }

    /// <summary>
    /// The shown square is the one at the origin, rows counted from the bottom: the cut picture must be
    /// exactly that part of the whole, and its PNG (what the cache keeps) must decode to it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargePictures))]
    public void A_large_picture_keeps_only_the_square_it_is_shown_as(string kind, int width, int height)
    {
        var file = FileOf(kind, width, height);
        var whole = _codec.Decode(file)!;

        var cut = _codec.DecodeCorner(file, SkiaPictureCodec.RewardSide)!;

        // 450 is written out instead of taken from RewardSide, so changing that constant fails
        // this test until the number is changed here too.
        var (keptWidth, keptHeight) = (Math.Min(width, 450), Math.Min(height, 450));
        Assert.Equal((keptWidth, keptHeight), (cut.Width, cut.Height));
        for (var y = 0; y < keptHeight; y++)
        {
            // Both arrays start with the bottom row, so the same y is compared, but the row
            // lengths differ: for a width of 1000, row y starts at byte y × 4000 in the whole and
            // y × 1800 in the cut.
            var shown = whole.Pixels.AsSpan(y * width * 4, keptWidth * 4);
            Assert.True(shown.SequenceEqual(cut.Pixels.AsSpan(y * keptWidth * 4, keptWidth * 4)), $"row {y} from the bottom differs");
        }
        Assert.NotSame(file, cut.SourcePng);
        // Equality must be exact for the JPEG case too, so the cut has to be stored losslessly and
        // not as JPEG again.
        Assert.Equal(cut.Pixels, _codec.Decode(_codec.EncodePng(cut))!.Pixels);
    }

    /// <summary>
    /// A picture that fits the square is kept whole, but what the cache gets is the PNG of its pixels,
    /// never the source: an extra chunk of the source would be decoded again at every start.
    /// </summary>
    [Fact]
    public void A_picture_that_fits_the_square_carries_its_pixels_encoded_again_not_its_source()
    {
        var png = PngFixtures.WithExtraChunk(PngFixtures.Encode(450, 200, PngFixtures.Noise(450, 200, seed: 5)), 512 * 1024);

        var picture = _codec.DecodeCorner(png, SkiaPictureCodec.RewardSide)!;

        Assert.Equal((450, 200), (picture.Width, picture.Height));
        // The extra chunk adds its 524,288 data bytes plus 12 of framing, so the upper bound is
        // the plain file's length plus 12. A PNG still carrying the chunk would exceed it.
        Assert.InRange(picture.SourcePng!.Length, 1, png.Length - 512 * 1024);
        Assert.Equal(_codec.Decode(png)!.Pixels, _codec.Decode(picture.SourcePng)!.Pixels);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void A_large_picture_cut_short_is_no_picture(string kind)
    {
        // JPEG stores no alpha, hence the opaque noise for that kind.
        var file = kind == "jpeg"
            ? PngFixtures.Encode(900, 900, PngFixtures.Noise(900, 900, seed: 6, opaque: true), SKEncodedImageFormat.Jpeg)
            : PngFixtures.Encode(900, 900, PngFixtures.Noise(900, 900, seed: 6));

        Assert.Null(_codec.DecodeCorner(file[..(file.Length * 3 / 4)], SkiaPictureCodec.RewardSide));
        // Losing just the tail must count as well. In a PNG the closing IEND chunk takes 12 of
        // these 40 bytes, so the other 28 come from what precedes it.
        Assert.Null(_codec.DecodeCorner(file[..^40], SkiaPictureCodec.RewardSide));
    }

    /// <summary>Through the app's port a decode runs on a worker: the call returns before it ends, and the picture (or none) comes with done.</summary>
    [Fact]
    public void A_decode_asked_for_later_runs_on_a_worker()
    {
        IPictureCodec codec = _codec;
        var png = PngFixtures.Encode(450, 450, PngFixtures.Noise(450, 450, seed: 9));

        var pending = codec.DecodeLater(png);
        // Unreadable bytes must not throw here or leave the request open: it has to become done
        // with a null picture.
        var garbage = codec.DecodeLater([1, 2, 3]);

        Assert.IsNotType<DecodedPicture>(pending);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Picture is read only after IsDone is true. The 20 seconds cover both requests together
        // and turn a stuck worker into a failure.
        while (!pending.IsDone || !garbage.IsDone)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "the decode never ended");
            Thread.Sleep(1);
        }
        Assert.Equal(_codec.Decode(png)!.Pixels, pending.Picture!.Pixels);
        Assert.Null(garbage.Picture);
    }

    /// <summary>
    /// No bytes at all, plain text, the first four of the eight PNG signature bytes, and 5000
    /// computed bytes that are the same in each run.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        "not a picture"u8.ToArray(),
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' },
        Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_no_picture(byte[] bytes) => Assert.Null(_codec.Decode(bytes));
}
