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
        var (left, right) = InkColumns(pixels);
        Assert.InRange(left, Size * 0.12, Size * 0.88);
        Assert.InRange(right, Size * 0.12, Size * 0.88);
    }

    [Fact]
    public void The_code_on_the_card_still_reads_with_the_real_decoder()
    {
        var pixels = DemoCard.Render("KS-DEMO-7", "KS-DEMO-7", Size, Size);
        Assert.Equal("KS-DEMO-7", new ZxingQrDecoder().Decode(pixels, Size, Size));
    }

    /// <summary>The leftmost and rightmost columns that hold the caption's ink colour (#2A1B5C, antialiased).</summary>
    private static (int Left, int Right) InkColumns(byte[] rgba)
    {
        var (left, right) = (Size, -1);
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
                }
            }
        }
        Assert.True(right >= 0, "the card shows a caption");
        return (left, right);
    }
}
