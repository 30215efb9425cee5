namespace Keepsake.App.Platform;

/// <summary>An on-screen debug console overlay.</summary>
public interface IDebugConsole
{
    void Show(string line, int fontSize);
}
