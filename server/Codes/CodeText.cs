namespace Keepsake.Server.Codes;

/// <summary>
/// A code as a visitor types it, folded onto the minted form: a-z read as A-Z, and blanks (space, tab,
/// no-break space) and dashes (hyphen-minus, U+2010 to U+2015, minus sign U+2212) left out, so
/// "k7qx 2m9d-4htr b8wz" finds K7QX2M9D4HTRB8WZ. Safe because the minting alphabet has upper-case
/// letters and digits only: no two minted codes fold together. Text that does not fold onto that alphabet
/// is kept as it came; the check-in tries the code as sent before its folded form.
/// </summary>
public static class CodeText
{
    public static string Fold(string typed)
    {
        var folded = new char[typed.Length];
        var length = 0;
        foreach (var c in typed)
        {
            if (c is ' ' or '\t' or '\u00A0' or '-' or (>= '\u2010' and <= '\u2015') or '\u2212')
            {
                continue;
            }
            var upper = char.IsAsciiLetterLower(c) ? char.ToUpperInvariant(c) : c;
            if (!CodeMinter.Alphabet.Contains(upper))
            {
                return typed;
            }
            folded[length++] = upper;
        }
        return length == 0 ? typed : new string(folded, 0, length);
    }
}
