namespace Keepsake.Desktop.Window;

/// <summary>
/// The order a line's characters are drawn in, left to right, when it holds right-to-left script
/// (Hebrew, Arabic): a simplified form of the Unicode bidirectional algorithm for one line of plain
/// text. The line's direction is that of its first strong character; a run of neutrals (spaces,
/// punctuation, emoji) between two strong characters of one direction takes it, any other the
/// line's; digits and Latin read left to right inside a right-to-left line; brackets in
/// right-to-left runs are mirrored. A line without right-to-left characters is returned as it is.
/// </summary>
internal static class BidiOrder
{
    private enum Kind
    {
        Left,
        Right,
        Neutral,
    }

    public static int[] Visual(int[] line)
    {
        if (!Array.Exists(line, IsRightToLeft))
        {
            return line;
        }

        var kinds = Array.ConvertAll(line, KindOf);
        var baseRight = Array.Find(kinds, k => k != Kind.Neutral) == Kind.Right;
        var levels = new int[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            var kind = kinds[i] == Kind.Neutral ? ResolveNeutral(kinds, i, baseRight) : kinds[i];
            levels[i] = kind == Kind.Right ? 1 : baseRight ? 2 : 0;
        }
        var visual = (int[])line.Clone();
        for (var i = 0; i < visual.Length; i++)
        {
            if (levels[i] % 2 == 1)
            {
                visual[i] = Mirrored(visual[i]);
            }
        }
        // From the highest level down to 1, every run at that level or above is reversed.
        for (var level = levels.Max(); level >= 1; level--)
        {
            for (var start = 0; start < visual.Length;)
            {
                if (levels[start] < level)
                {
                    start++;
                    continue;
                }
                var end = start;
                while (end < visual.Length && levels[end] >= level)
                {
                    end++;
                }

                Array.Reverse(visual, start, end - start);
                Array.Reverse(levels, start, end - start);
                start = end;
            }
        }
        return visual;
    }

    private static Kind ResolveNeutral(Kind[] kinds, int at, bool baseRight)
    {
        var before = Strong(kinds, at, -1);
        var after = Strong(kinds, at, 1);
        if (before is { } b && before == after)
        {
            return b;
        }

        return baseRight ? Kind.Right : Kind.Left;
    }

    private static Kind? Strong(Kind[] kinds, int from, int step)
    {
        for (var i = from + step; i >= 0 && i < kinds.Length; i += step)
        {
            if (kinds[i] != Kind.Neutral)
            {
                return kinds[i];
            }
        }
        return null;
    }

    private static Kind KindOf(int codepoint)
    {
        if (IsRightToLeft(codepoint))
        {
            return Kind.Right;
        }

        if (codepoint <= 0xFFFF ? char.IsLetterOrDigit((char)codepoint) : System.Text.Rune.IsLetterOrDigit(new System.Text.Rune(codepoint)))
        {
            return Kind.Left;
        }

        return Kind.Neutral;
    }

    /// <summary>Hebrew, Arabic, Syriac, Thaana, NKo and their presentation forms.</summary>
    private static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    private static int Mirrored(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        _ => c,
    };
}
