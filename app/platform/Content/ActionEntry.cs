using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Keepsake.App.Platform.Content;

/// <summary>One written click action: "Canvas/Tabs -> ChangeGorizTabs.GoActCenter(2)".</summary>
internal sealed partial record ActionEntry(string Path, string TypeName, string Operation, object? Argument)
{
    [GeneratedRegex(@"^\s*(?<path>\S.*?)\s*->\s*(?<type>[A-Za-z_][A-Za-z0-9_]*)\.(?<op>[A-Za-z_][A-Za-z0-9_]*)\s*\((?<arg>.*)\)\s*$")]
    private static partial Regex Shape();

    /// <summary>Reads an entry; the argument is an integer, a number, true/false or a text in double quotes.</summary>
    public static ActionEntry? Parse(string text, out string problem)
    {
        problem = "";
        var m = Shape().Match(text);
        if (!m.Success)
        {
            problem = $"'{text}' is not an action; write \"path -> Type.Operation(argument)\"";
            return null;
        }
        var argText = m.Groups["arg"].Value.Trim();
        if (!TryArgument(argText, out var argument))
        {
            problem = $"the argument '{argText}' must be an integer, a number, true, false or a text in double quotes";
            return null;
        }
        return new ActionEntry(m.Groups["path"].Value, m.Groups["type"].Value, m.Groups["op"].Value, argument);
    }

    private static bool TryArgument(string text, out object? argument)
    {
        argument = null;
        if (text.Length == 0)
        {
            return true;
        }

        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
        {
            return TryUnquote(text[1..^1], out argument);
        }

        if (text is "true" or "false")
        {
            argument = text == "true";
            return true;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            argument = i;
            return true;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            argument = f;
            return true;
        }
        return false;
    }

    private static bool TryUnquote(string inner, out object? argument)
    {
        argument = null;
        var sb = new StringBuilder(inner.Length);
        for (var i = 0; i < inner.Length; i++)
        {
            var c = inner[i];
            if (c == '"')
            {
                return false;
            }

            if (c == '\\')
            {
                if (++i >= inner.Length || inner[i] is not ('"' or '\\'))
                {
                    return false;
                }

                c = inner[i];
            }
            sb.Append(c);
        }
        argument = sb.ToString();
        return true;
    }

    public override string ToString() => $"{Path} -> {TypeName}.{Operation}({Argument})";
}
