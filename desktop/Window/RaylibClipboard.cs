using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>The desktop's clipboard through the window library (X11 selections); needs an open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
