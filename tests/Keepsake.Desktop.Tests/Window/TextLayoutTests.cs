/*
 * Checks how TextLayout breaks text into lines, shrinks it to a box and decides whether an
 * existing layout can be reused. HalfEm replaces a real font with one fixed advance, so expected
 * line breaks can be counted by hand. Create only wraps, while Fit also lowers the font size down
 * to a given smallest and then cuts with an ellipsis.
 */
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every character half as wide as the font size, so 10 characters fill 100 units at size 20.</summary>
    private sealed class HalfEm : IGlyphAdvances
    {
        public float Advance(int codepoint) => 0.5f;
    }

    /// <summary>
    /// A line may fill the width exactly: "three four" is 10 characters, or 100 units. Spaces at a
    /// break are dropped, and a width of 0 sets no limit. An emoji counts as one character although
    /// it takes two chars: five of them and " end" make 9, or 90 units, and stay on one line.
    /// </summary>
    [Theory]
    [InlineData("short", 100, "short|")]
    [InlineData("one two three four", 100, "one two|three four|")]
    [InlineData("first line\nsecond", 0, "first line|second|")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 100, "abcdefghij|klmnopqrst|uvwxy|")]
    [InlineData("word   spaced    out", 100, "word|spaced|out|")]
    [InlineData("", 100, "|")]
    [InlineData("emoji 😀😀😀😀😀 end", 100, "emoji|😀😀😀😀😀 end|")]
    public void Texts_wrap_at_spaces_and_inside_words_only_when_they_must(string text, float width, string expected)
    {
        var layout = TextLayout.Create(text, 20, width, new HalfEm());
        Assert.Equal(expected, layout.ToString());
        // LineWidths are in ems, so they are multiplied by the font size before comparing; the
        // hundredth allows for float rounding.
        Assert.All(layout.LineWidths, w => Assert.True(width <= 0 || w * 20 <= width + 0.01f, $"line of {w * 20} in {width}"));
    }

    [Fact]
    public void A_layout_matches_only_the_same_text_size_width_height_and_face()
    {
        var face = new HalfEm();
        // At size 20 only 5 characters fit in 50, giving three lines that need 20 + 2 × 24 = 68 of
        // the 30 units of height, so the text has to shrink.
        var layout = TextLayout.Fit("abc def ghi", 20, 50, 30, face, 10);
        Assert.True(layout.FontSize < 20, "the text shrank to fit");
        // The string is a fresh copy, so the match must go by content and not by reference.
        Assert.True(layout.Matches(new string("abc def ghi".ToCharArray()), 20, 50, 30, face), "matched by the asked size, not the drawn one");
        Assert.False(layout.Matches("abd def ghi", 20, 50, 30, face));
        Assert.False(layout.Matches("abc def ghi", 21, 50, 30, face));
        Assert.False(layout.Matches("abc def ghi", 20, 45, 30, face));
        Assert.False(layout.Matches("abc def ghi", 20, 50, 31, face));
        // The face is compared by identity: another HalfEm has equal advances but is still a
        // different face.
        Assert.False(layout.Matches("abc def ghi", 20, 50, 30, new HalfEm()));
    }

    // Size 20 in a box 100 wide: 10 characters a line. A box 20 high holds one line, 44 two (20 + 20 × 1.2).
    [Theory]
    [InlineData("fits as it is", 44, 10, 20f, "fits as it|is|")]
    [InlineData("Harbour Days Festival", 20, 5, 9.5f, "Harbour Days Festival|")]
    [InlineData("Harbour Days Festival", 20, 10, 10f, "Harbour Days…|")]
    [InlineData("International Harbour Days Festival", 44, 15, 15f, "International|Harbour Days…|")]
    [InlineData("International Harbour Days Festival 2027", 20, 15, 15f, "Internationa…|")]
    [InlineData("a.very.long.account.id.near", 20, 20, 20f, "a.very.lo…|")]
    [InlineData("no box to fit", 0, 10, 20f, "no box to|fit|")]
    public void A_text_too_tall_for_its_box_shrinks_then_ends_in_an_ellipsis(string text, float height, float smallest, float size, string lines)
    {
        // "Harbour Days Festival" has 21 characters, so at 9.5 it is 99.75 wide and fits. With a
        // smallest size of 10 it would need 105, so it is cut after a whole word. At 15 only 13
        // characters fit: "International" leaves no room for the ellipsis and loses its last
        // letter.
        var layout = TextLayout.Fit(text, 20, 100, height, new HalfEm(), smallest);

        Assert.Equal(lines, layout.ToString());
        Assert.Equal(size, layout.FontSize, 0.5f);
        Assert.All(layout.LineWidths, w => Assert.True(w * layout.FontSize <= 100.01f, $"line of {w * layout.FontSize} in 100"));
        if (height > 0)
        {
            // The first line takes the font size and each further one the size times LineSpacing:
            // two lines at 15 need 15 + 18 = 33, within 44.
            Assert.True((layout.Lines.Length - 1) * layout.FontSize * TextPainter.LineSpacing + layout.FontSize <= height + 0.01f, "the lines stand inside the box");
        }
    }
}
