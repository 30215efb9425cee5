using System.Globalization;
using Keepsake.Desktop.Services;

namespace Keepsake.Stress;

/// <summary>
/// Checks the preference store's crash safety from outside: saves ever new records into a store file
/// until it is killed, printing "saved N" after each save. Whoever kills it can then check that the store
/// still reads and holds one whole record. Arguments: the store file, and optionally a number of saves.
/// </summary>
public static class PreferenceStress
{
    public const string Key = "player";

    public static int Main(string[] args) =>
        args.Length is 1 or 2
            ? Run(args[0], args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : null)
            : Usage();

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Keepsake.PreferenceStress STORE-FILE [SAVES]");
        return 2;
    }

    /// <summary>The record of save number <paramref name="n"/>: large enough that a save takes a while.</summary>
    public static string RecordOf(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + n % 26), 64 * 1024 + n % 997);

    /// <summary>Whether a text is one whole record of some save, and which.</summary>
    public static bool IsWholeRecord(string text, out int n)
    {
        n = -1;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0
            && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out n)
            && text == RecordOf(n);
    }

    public static int Run(string storeFile, int? count)
    {
        var store = new FilePreferenceStore(storeFile, new ConsoleLog());
        for (var n = 0; count is null || n < count; n++)
        {
            store.SetString(Key, RecordOf(n));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
            Console.Out.Flush();
        }
        return 0;
    }

    private sealed class ConsoleLog : App.Platform.ILog
    {
        public void Info(string line) => Console.Error.WriteLine(line);
        public void Warning(string line) => Console.Error.WriteLine("warning: " + line);

        // The stress child logs to its error stream only: there is no file to begin again.
        public void StartNewFile()
        {
        }
    }
}
