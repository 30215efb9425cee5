namespace Keepsake.App.Platform;

/// <summary>The platform's debug log: one line per message, information or warning.</summary>
public interface ILog
{
    void Info(string line);
    void Warning(string line);

    /// <summary>
    /// Ends the log kept so far and begins a new one: the earlier lines, which name the previous owner's
    /// account, are removed. A log with nothing kept (the console) has nothing to do.
    /// </summary>
    void StartNewFile()
    {
    }
}
