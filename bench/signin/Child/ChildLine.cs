namespace Keepsake.Bench.SignIn.Child;

/// <summary>
/// The lines between the driver and an app child: commands on the child's standard input, one a line,
/// and results on its standard output as "@signin KEY key=value ...", among whatever else the app prints.
/// </summary>
internal static class ChildLine
{
    public const string Prefix = "@signin ";

    public static void Write(string key, string fields)
    {
        Console.Out.WriteLine(Prefix + key + " " + fields);
        Console.Out.Flush();
    }

    /// <summary>The key and fields of a result line; null for any other line.</summary>
    public static (string Key, Dictionary<string, string> Fields)? Parse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = line[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=');
            if (eq > 0)
            {
                fields[part[..eq]] = part[(eq + 1)..];
            }
        }
        return (parts.Length > 0 ? parts[0] : "", fields);
    }
}
