/*
 * Checks how one line of text goes from reading order to drawing order. Strings become code point
 * arrays, pass through BidiOrder.Visual and come back as strings, so the cases compare readable
 * text. A line with nothing to reorder must come back as the very array that was passed in.
 */
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tests.Window;

public sealed class BidiOrderTests
{
    /// <summary>
    /// Runes rather than chars: an emoji beyond 16 bits stays one element, so reversing a line
    /// cannot swap the halves of its surrogate pair.
    /// </summary>
    private static int[] Codepoints(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    private static string Text(int[] cps) => string.Concat(cps.Select(char.ConvertFromUtf32));

    /// <summary>Stored in reading order, drawn left to right: right-to-left words come out reversed, the rest in place.</summary>
    [Theory]
    [InlineData("Hello, world", "Hello, world")]
    [InlineData("שלום", "םולש")]
    [InlineData("פרס 3", "3 סרפ")]
    [InlineData("Prize: שלום עולם!", "Prize: םלוע םולש!")]
    [InlineData("שלום (abc 12) עולם", "םלוע (abc 12) םולש")]
    [InlineData("פרס 🎉", "🎉 סרפ")]
    [InlineData("(שלום)", "(םולש)")]
    public void A_line_is_drawn_in_visual_order(string logical, string visual) =>
        Assert.Equal(visual, Text(BidiOrder.Visual(Codepoints(logical))));

    [Fact]
    public void A_line_without_right_to_left_script_is_the_same_array()
    {
        var line = Codepoints("visitor.near 🎉");

        Assert.Same(line, BidiOrder.Visual(line));
    }
}
