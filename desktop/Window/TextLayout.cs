using System.Text;

namespace Keepsake.Desktop.Window;

/// <summary>
/// A text broken into lines that fit a width: paragraphs at newlines, then greedily at spaces, and inside
/// a word only when the word alone is wider than the line. Widths are at font size 1. <see cref="Fit"/>
/// also keeps the lines inside a height, so no text runs over the texts above and below it.
/// </summary>
internal sealed class TextLayout
{
    private const float ShrinkStep = 0.94f;
    private const int Ellipsis = 0x2026;

    private TextLayout(string text, float fontSize, float width, IGlyphAdvances face, int[][] lines, float[] widths)
    {
        Text = text;
        FontSize = fontSize;
        AskedSize = fontSize;
        Width = width;
        Face = face;
        Lines = lines;
        LineWidths = widths;
    }

    public string Text { get; }

    /// <summary>The size the lines are drawn at: the asked size, or less where the text had to shrink to fit.</summary>
    public float FontSize { get; }

    /// <summary>The size the text asked for.</summary>
    public float AskedSize { get; private init; }

    public float Width { get; }

    /// <summary>The height the lines were fitted into; 0 when they were not.</summary>
    public float Height { get; private init; }

    public IGlyphAdvances Face { get; }
    public int[][] Lines { get; }
    public float[] LineWidths { get; }

    /// <summary>The text no longer fitted at its smallest size and its last line ends in an ellipsis.</summary>
    public bool IsCut { get; private init; }

    public bool Matches(string text, float fontSize, float width, float height, IGlyphAdvances face) =>
        ReferenceEquals(face, Face) && fontSize == AskedSize && width == Width && height == Height
        && string.Equals(text, Text, StringComparison.Ordinal);

    /// <summary>
    /// Lays out a text to stand inside its rectangle: wrapped at the width, and when the lines stand taller
    /// than the height, drawn smaller step by step, never below <paramref name="smallest"/> (nor the asked
    /// size); when they do not fit even then, the lines that fit are kept and the last ends in an ellipsis.
    /// A height or width of 0 or less fits nothing (the plain layout).
    /// </summary>
    public static TextLayout Fit(string text, float fontSize, float width, float height, IGlyphAdvances face, float smallest)
    {
        var layout = Create(text, fontSize, width, face);
        if (height <= 0 || width <= 0 || fontSize <= 0 || layout.Lines.Length <= MaxLines(fontSize, height))
        {
            return layout.FittedInto(fontSize, height);
        }

        var floor = Math.Min(fontSize, smallest);
        for (var size = fontSize * ShrinkStep; size > floor; size *= ShrinkStep)
        {
            layout = Create(text, size, width, face);
            if (layout.Lines.Length <= MaxLines(size, height))
            {
                return layout.FittedInto(fontSize, height);
            }
        }
        layout = Create(text, floor, width, face);
        var keep = MaxLines(floor, height);
        return layout.Lines.Length <= keep ? layout.FittedInto(fontSize, height) : layout.CutTo(keep, fontSize, height);
    }

    /// <summary>Lines of a size that stand inside a height: the glyphs of the last line need only the size itself.</summary>
    private static int MaxLines(float size, float height) =>
        Math.Max(1, (int)MathF.Floor((height - size) / (size * TextPainter.LineSpacing) + 1e-3f) + 1);

    private TextLayout FittedInto(float askedSize, float height) =>
        new(Text, FontSize, Width, Face, Lines, LineWidths) { AskedSize = askedSize, Height = height, IsCut = IsCut };

    private TextLayout CutTo(int keep, float askedSize, float height)
    {
        var lines = Lines[..keep];
        var widths = LineWidths[..keep];
        var limit = Width / FontSize;
        var last = new List<int>(lines[^1]);
        var width = widths[^1];
        var ellipsis = Face.Advance(Ellipsis);
        while (last.Count > 0 && (width + ellipsis > limit || last[^1] == ' '))
        {
            width -= Face.Advance(last[^1]);
            last.RemoveAt(last.Count - 1);
        }
        last.Add(Ellipsis);
        lines[^1] = last.ToArray();
        widths[^1] = width + ellipsis;
        return new TextLayout(Text, FontSize, Width, Face, lines, widths) { AskedSize = askedSize, Height = height, IsCut = true };
    }

    /// <summary>Lays out a text at a font size inside a width (0 or less: no wrapping).</summary>
    public static TextLayout Create(string text, float fontSize, float width, IGlyphAdvances face)
    {
        var lines = new List<int[]>();
        var widths = new List<float>();
        var limit = width > 0 && fontSize > 0 ? width / fontSize : float.PositiveInfinity;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            Wrap(Runes(paragraph), limit, face, lines, widths);
        }

        return new TextLayout(text, fontSize, width, face, lines.ToArray(), widths.ToArray());
    }

    private static int[] Runes(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var rune in s.EnumerateRunes())
        {
            list.Add(rune.Value);
        }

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
                if (cps[end] == ' ')
                {
                    lastSpace = end;
                }
                else if (width + advance > limit && end > start)
                {
                    break;
                }

                width += advance;
                end++;
            }
            if (end >= cps.Length)
            {
                Emit(cps, start, cps.Length, face, lines, widths);
                return;
            }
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
            {
                start++;
            }

            if (start >= cps.Length)
            {
                return;
            }
        }
    }

    private static void Emit(int[] cps, int from, int to, IGlyphAdvances face, List<int[]> lines, List<float> widths)
    {
        while (to > from && cps[to - 1] == ' ')
        {
            to--;
        }

        var line = cps[from..to];
        var width = 0f;
        foreach (var cp in line)
        {
            width += face.Advance(cp);
        }

        lines.Add(line);
        widths.Add(width);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var line in Lines)
        {
            foreach (var cp in line)
            {
                sb.Append(char.ConvertFromUtf32(cp));
            }

            sb.Append('|');
        }
        return sb.ToString();
    }
}
