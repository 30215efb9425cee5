namespace Keepsake.App.Platform;

/// <summary>The system's clipboard, for copying and pasting in text fields.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the app's own, for a platform without one (and for tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
