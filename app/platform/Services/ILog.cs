namespace Keepsake.App.Platform;

/// <summary>The platform's debug log: one line per message, information or warning.</summary>
public interface ILog
{
    void Info(string line);
    void Warning(string line);
}
