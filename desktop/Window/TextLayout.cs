/*
 * Create turns each paragraph into code points, Wrap picks the break positions, and Emit trims and
 * measures each finished line. Lines and LineWidths grow together, so one index serves both.
 * TextPainter keeps the result per component, asks Matches whether it still holds, and multiplies
 * the widths by the font size when aligning.
 */
using System.Text;

namespace Keepsake.Desktop.Window;

/// <summary>
/// A text broken into lines that fit a width: paragraphs at newlines, then greedily at spaces, and inside
/// a word only when the word alone is wider than the line. Widths are at font size 1.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(string text, float fontSize, float width, IGlyphAdvances face, int[][] lines, float[] widths)
    {
        Text = text;
        FontSize = fontSize;
        Width = width;
        Face = face;
        Lines = lines;
        LineWidths = widths;
    }

    public string Text { get; }
    public float FontSize { get; }
    public float Width { get; }
    public IGlyphAdvances Face { get; }
    public int[][] Lines { get; }
    public float[] LineWidths { get; }

    public bool Matches(string text, float fontSize, float width, IGlyphAdvances face) =>
        ReferenceEquals(face, Face) && fontSize == FontSize && width == Width && string.Equals(text, Text, StringComparison.Ordinal);

    /// <summary>Lays out a text at a font size inside a width (0 or less: no wrapping).</summary>
    public static TextLayout Create(string text, float fontSize, float width, IGlyphAdvances face)
    {
        var lines = new List<int[]>();
        var widths = new List<float>();
        // Advances are per unit of font size, so the width is scaled down to match: 200 wide at
        // size 20 gives a limit of 10.
        var limit = width > 0 && fontSize > 0 ? width / fontSize : float.PositiveInfinity;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            Wrap(Runes(paragraph), limit, face, lines, widths);
        return new TextLayout(text, fontSize, width, face, lines.ToArray(), widths.ToArray());
    }

    /// <summary>
    /// Surrogate pairs become one code point, so a break cannot split them; an unpaired surrogate
    /// becomes U+FFFD.
    /// </summary>
    private static int[] Runes(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var rune in s.EnumerateRunes())
            list.Add(rune.Value);
        return list.ToArray();
    }

    private static void Wrap(int[] cps, float limit, IGlyphAdvances face, List<int[]> lines, List<float> widths)
    {
        var start = 0;
        while (true)
        {
            var end = start;
            var lastSpace = -1;
            var width = 0f;
            while (end < cps.Length)
            {
                var advance = face.Advance(cps[end]);
                // A space never forces a break, since Emit trims it at a line's end. Requiring end
                // > start puts at least one glyph on each line, so a glyph wider than the limit
                // cannot stall the loop.
                if (cps[end] == ' ')
                    lastSpace = end;
                else if (width + advance > limit && end > start)
                    break;
                width += advance;
                end++;
            }
            // An empty paragraph also lands here and emits an empty line, which keeps blank lines
            // in the block's height.
            if (end >= cps.Length)
            {
                Emit(cps, start, cps.Length, face, lines, widths);
                return;
            }
            // With advances of 1 and a limit of 5, "ab cdef" overflows at "e" and goes back to the
            // space, giving "ab" and "cdef".
            if (lastSpace > start)
            {
                Emit(cps, start, lastSpace, face, lines, widths);
                start = lastSpace + 1;
            }
            else
            {
                Emit(cps, start, end, face, lines, widths);
                start = end;
            }
            while (start < cps.Length && cps[start] == ' ')
                start++;
            if (start >= cps.Length)
                return;
        }
    }

    private static void Emit(int[] cps, int from, int to, IGlyphAdvances face, List<int[]> lines, List<float> widths)
    {
        // Trailing spaces go before measuring, otherwise they would shift centred and
        // right-aligned lines.
        while (to > from && cps[to - 1] == ' ')
            to--;
        var line = cps[from..to];
        var width = 0f;
        foreach (var cp in line)
            width += face.Advance(cp);
        lines.Add(line);
        widths.Add(width);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var line in Lines)
        {
            foreach (var cp in line)
                sb.Append(char.ConvertFromUtf32(cp));
            sb.Append('|');
        }
        return sb.ToString();
    }
}
