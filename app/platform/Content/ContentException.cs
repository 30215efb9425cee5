namespace Keepsake.App.Platform.Content;

/// <summary>
/// A content file that cannot be used as written. The message names the file, the line and the entry
/// ("trees/Start.yaml line 42: Canvas/Home/Grid: LoadParams has no field 'myPrefabb'"), so that one
/// look at it says what to fix and where.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, long line, string entry, string problem, Exception? inner = null)
        : base(Compose(file, line, entry, problem), inner)
    {
        File = file;
        Line = line;
        Entry = entry;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The line in the file, counted from 1; 0 when the problem concerns the whole file.</summary>
    public long Line { get; }

    /// <summary>The object path or list entry concerned; empty when the problem concerns the whole file.</summary>
    public string Entry { get; }

    public string Problem { get; }

    private static string Compose(string file, long line, string entry, string problem)
    {
        var where = line > 0 ? $"{file} line {line}" : file;
        return entry.Length > 0 ? $"{where}: {entry}: {problem}" : $"{where}: {problem}";
    }
}
