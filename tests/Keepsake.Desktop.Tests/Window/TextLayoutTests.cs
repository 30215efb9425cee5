/*
 * Checks how TextLayout breaks text into lines and when a finished layout may be used again. A
 * fake face with one fixed advance makes the line lengths easy to work out by hand.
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
    /// At size 20 a character is 10 units wide, so 100 units hold ten. A width of 0 turns wrapping
    /// off, and empty text still gives one line. The emoji line is 9 code points, or 90 units;
    /// counted in UTF-16 units it would be 14 and would not fit.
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
        // LineWidths are in multiples of the font size, hence the factor of 20.
        Assert.All(layout.LineWidths, w => Assert.True(width <= 0 || w * 20 <= width + 0.01f, $"line of {w * 20} in {width}"));
    }

    [Fact]
    public void A_layout_matches_only_the_same_text_size_width_and_face()
    {
        var face = new HalfEm();
        var layout = TextLayout.Create("abc", 20, 100, face);
        // The string is built afresh, so the match must rest on its content and not on the same
        // reference.
        Assert.True(layout.Matches(new string("abc".ToCharArray()), 20, 100, face));
        Assert.False(layout.Matches("abd", 20, 100, face));
        Assert.False(layout.Matches("abc", 21, 100, face));
        Assert.False(layout.Matches("abc", 20, 90, face));
        Assert.False(layout.Matches("abc", 20, 100, new HalfEm()));
    }
}
