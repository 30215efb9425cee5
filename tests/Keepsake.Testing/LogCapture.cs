/*
 * Collects what is logged as pairs of kind and text in one list, in call order, and the filtered
 * views are worked out from that list whenever they are enumerated.
 */
using Keepsake.App.Platform;

namespace Keepsake.Testing;

public enum LogKind { Info, Warning }

/// <summary>Keeps every log line in order.</summary>
public sealed class LogCapture : ILog
{
    private readonly List<(LogKind Kind, string Line)> _entries = new();

    /// <summary>
    /// This is the live list, so later entries show up in it, and logging while a caller enumerates
    /// it makes that enumeration throw.
    /// </summary>
    public IReadOnlyList<(LogKind Kind, string Line)> Entries => _entries;
    public IEnumerable<string> Lines => _entries.Select(e => e.Line);
    public IEnumerable<string> Infos => _entries.Where(e => e.Kind == LogKind.Info).Select(e => e.Line);
    public IEnumerable<string> Warnings => _entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Line);

    public void Info(string line) => _entries.Add((LogKind.Info, line));
    public void Warning(string line) => _entries.Add((LogKind.Warning, line));
    public void Clear() => _entries.Clear();

    /// <summary>How often the log was begun again; the lines kept are the new file's only.</summary>
    public int NewFilesStarted { get; private set; }

    public void StartNewFile()
    {
        // Clear empties the list too but leaves NewFilesStarted alone.
        _entries.Clear();
        NewFilesStarted++;
    }

    public override string ToString() => string.Join("\n", _entries.Select(e => $"{e.Kind}: {e.Line}"));
}
