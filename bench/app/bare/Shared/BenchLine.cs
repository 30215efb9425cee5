using System.Diagnostics;
using System.Globalization;

namespace Keepsake.Bench.App.Shared;

/// <summary>
/// The lines a child process hands back on its standard output, among whatever else it prints:
/// "@bench KEY VALUE". Time marks are monotonic clock readings (<see cref="Stopwatch.GetTimestamp"/>,
/// the same clock in every process of the machine), so the parent can set them against the moment it
/// started the child.
/// </summary>
public static class BenchLine
{
    public const string Prefix = "@bench ";

    public static void Write(string key, string value)
    {
        Console.Out.WriteLine(Prefix + key + " " + value);
        Console.Out.Flush();
    }

    public static void Mark(string key) => Write(key, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));

    /// <summary>The values of the bench lines among a child's output, by key (the last one wins).</summary>
    public static Dictionary<string, string> Read(IEnumerable<string> output)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in output)
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var rest = line[Prefix.Length..];
            var space = rest.IndexOf(' ');
            if (space > 0)
            {
                values[rest[..space]] = rest[(space + 1)..];
            }
        }
        return values;
    }
}
