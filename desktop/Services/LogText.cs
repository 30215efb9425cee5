using System.Globalization;
using System.Text;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Makes a message one safe log line: server texts and refused file names reach the log as they came,
/// and a raw line break, NUL or terminal escape in them would forge lines or garble the terminal.
/// </summary>
internal static class LogText
{
    /// <summary>Characters of a message kept in the log; the rest is cut, its length said.</summary>
    public const int MaxMessageChars = 400;

    /// <summary>
    /// At most the first <see cref="MaxMessageChars"/> characters of a message and its length: answers
    /// are logged as they came, and a server that answers a megabyte a minute would fill the log with
    /// them. Nothing the app writes itself comes near the bound.
    /// </summary>
    public static string Bounded(string message)
    {
        if (message.Length <= MaxMessageChars)
        {
            return message;
        }
        // Never half of a surrogate pair.
        var kept = char.IsHighSurrogate(message[MaxMessageChars - 1]) ? MaxMessageChars - 1 : MaxMessageChars;
        return string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, kept)}… (cut: {message.Length} characters in all)");
    }

    /// <summary>
    /// Line breaks and tabs as \n, \r and \t, other control characters, line and paragraph separators and
    /// bidirectional overrides as \uXXXX; the backslash is doubled so that an escape cannot be faked.
    /// </summary>
    public static string Escape(string message)
    {
        if (!message.AsSpan().ContainsAny(Unsafe) && !message.Any(char.IsControl))
        {
            return message;
        }

        var line = new StringBuilder(message.Length + 16);
        foreach (var c in message)
        {
            switch (c)
            {
                case '\\':
                    line.Append(@"\\");
                    break;
                case '\n':
                    line.Append(@"\n");
                    break;
                case '\r':
                    line.Append(@"\r");
                    break;
                case '\t':
                    line.Append(@"\t");
                    break;
                default:
                    if (char.IsControl(c) || Unsafe.Contains(c))
                    {
                        line.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        line.Append(c);
                    }

                    break;
            }
        }
        return line.ToString();
    }

    // The backslash, the line and paragraph separators, and the bidirectional embeddings, overrides and isolates.
    private static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(
        "\\\u2028\u2029\u200e\u200f\u202a\u202b\u202c\u202d\u202e\u2066\u2067\u2068\u2069");
}
