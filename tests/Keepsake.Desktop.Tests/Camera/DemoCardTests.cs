using Keepsake.Desktop.Camera;
using Keepsake.Desktop.Qr;

namespace Keepsake.Desktop.Tests.Camera;

public sealed class DemoCardTests
{
    private const int Size = 1000;

    [Theory]
    [InlineData(null, "No camera: set a camera source for the scanner to read real codes")]
    [InlineData("KS-DEMO-LONG-CAPTION", "KS-DEMO-LONG-CAPTION-WITH-A-CAPTION-FAR-WIDER-THAN-ANY-CARD")]
    public void Every_caption_stays_inside_its_card_however_long(string? code, string caption)
    {
        var pixels = DemoCard.Render(code, caption, Size, Size);

        // The card spans 72 % of the frame, turned by a few degrees; ink beyond that would be off the card.
        var (left, right, _, _) = Ink(pixels);
        Assert.InRange(left, Size * 0.12, Size * 0.88);
        Assert.InRange(right, Size * 0.12, Size * 0.88);
    }

    [Fact]
    public void The_code_on_the_card_still_reads_with_the_real_decoder()
    {
        var pixels = DemoCard.Render("KS-DEMO-7", "KS-DEMO-7", Size, Size);
        Assert.Equal("KS-DEMO-7", new ZxingQrDecoder().Decode(pixels, Size, Size));
    }

    [Fact]
    public void The_card_stands_upright_in_rows_counted_from_the_bottom()
    {
        var pixels = DemoCard.Render("KS-DEMO-7", "KS-DEMO-7", Size, Size);

        // The table darkens from the top left to the bottom right; the caption sits under the code.
        Assert.Equal((0x3B, 0x35, 0x4A), Rgb(pixels, 0, Size - 1));
        Assert.Equal((0x22, 0x1E, 0x2C), Rgb(pixels, Size - 1, 0));
        var (_, _, lowest, highest) = Ink(pixels);
        Assert.InRange(lowest, 0, Size / 2);
        Assert.InRange(highest, 0, Size / 2);
    }

    private static (int R, int G, int B) Rgb(byte[] rgba, int x, int rowFromBottom)
    {
        var i = (rowFromBottom * Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The columns and rows (from the bottom) that hold the caption's ink colour (#2A1B5C, antialiased).</summary>
    private static (int Left, int Right, int Lowest, int Highest) Ink(byte[] rgba)
    {
        var (left, right, lowest, highest) = (Size, -1, Size, -1);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
                if (b > r + 40 && b > g + 40 && r < 90)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    lowest = Math.Min(lowest, y);
                    highest = Math.Max(highest, y);
                }
            }
        }
        Assert.True(right >= 0, "the card shows a caption");
        return (left, right, lowest, highest);
    }
}
