namespace Keepsake.App.Platform;

/// <summary>The platform's debug log: one line per message, information or warning.</summary>
public interface ILog
{
    void Info(string line);
    void Warning(string line);

    /// <summary>
    /// Removes the log kept so far (and its older parts) and goes on in a new, empty file: a PIN reset
    /// hands the device to a new owner, whose log must not show the old owner's lines.
    /// </summary>
    void StartNewFile();
}
