using System.Text.RegularExpressions;

namespace Keepsake.Server.Commands;

/// <summary>The command line parser's errors in the organiser's words: what a value should be, not which .NET type it failed to become.</summary>
internal static partial class OptionErrors
{
    public static string Plain(string message)
    {
        var match = TypeError().Match(message);
        if (!match.Success)
        {
            return message;
        }
        var wanted = match.Groups["type"].Value switch
        {
            "System.Int32" or "System.Int64" or "System.Nullable`1[System.Int32]" => "a whole number",
            "System.Double" or "System.Single" or "System.Decimal" => "a number",
            "System.Boolean" => "true or false",
            "System.Uri" => "an address",
            _ => "a value of another form",
        };
        return $"{match.Groups["option"].Value} takes {wanted}, not '{match.Groups["value"].Value}'.";
    }

    [GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for (?:option|argument) '(?<option>[^']*)' as expected type '(?<type>[^']*)'\.?$", RegexOptions.Singleline)]
    private static partial Regex TypeError();
}
