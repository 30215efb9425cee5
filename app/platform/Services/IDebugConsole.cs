namespace Keepsake.App.Platform;

/// <summary>An on-screen debug console overlay.</summary>
public interface IDebugConsole
{
    void Show(string line, int fontSize);

    /// <summary>Takes every line off the screen; the runtime does so when another tree takes over.</summary>
    void Clear();
}
