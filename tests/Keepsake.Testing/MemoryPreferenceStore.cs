/*
 * Holds preferences in a dictionary and backups in a list, both open to tests, and can be told to
 * fail when a value is set.
 */
using Keepsake.App.Platform;

namespace Keepsake.Testing;

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    public Dictionary<string, string> Values { get; } = new();
    public List<(string Key, string Text)> Backups { get; } = new();
    public int Writes { get; private set; }

    /// <summary>When set, every write throws it, as a full or read-only disk would.</summary>
    public Exception? WriteFailure { get; set; }

    public bool HasKey(string key) => Values.ContainsKey(key);
    /// <summary>
    /// A missing key reads as empty text, so only HasKey tells it from a stored empty value.
    /// </summary>
    public string GetString(string key) => Values.GetValueOrDefault(key, "");

    public void SetString(string key, string value)
    {
        // Thrown before anything changes, so the old value stays and Writes counts successful sets
        // only.
        if (WriteFailure is not null)
        {
            throw WriteFailure;
        }

        Values[key] = value;
        Writes++;
    }

    public void DeleteAll() => Values.Clear();

    public string SaveBackup(string key, string text)
    {
        Backups.Add((key, text));
        return $"memory backup {Backups.Count} of '{key}'";
    }
}
