using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>Which app key a Raylib key (plus Shift) and a typed character stand for.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// The app key for a Raylib key going down. With Shift, "2" is "@" and "-" is "_" (US layout), and
    /// the digit or period itself is then not reported, so a name typed with "@" does not also get a "2".
    /// </summary>
    public static Key? FromRaylib(KeyboardKey key, bool shift)
    {
        if (key >= KeyboardKey.A && key <= KeyboardKey.Z)
            return Key.A + (key - KeyboardKey.A);
        if (key >= KeyboardKey.Kp0 && key <= KeyboardKey.Kp9)
            return Key.Digit0 + (key - KeyboardKey.Kp0);
        if (key >= KeyboardKey.Zero && key <= KeyboardKey.Nine)
        {
            if (!shift)
                return Key.Digit0 + (key - KeyboardKey.Zero);
            return key == KeyboardKey.Two ? Key.At : null;
        }
        return key switch
        {
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Minus when shift => Key.Underscore,
            KeyboardKey.Period when !shift => Key.Period,
            KeyboardKey.KpDecimal => Key.Period,
            _ => null,
        };
    }

    /// <summary>The app key a typed character supplies whatever the layout ("@" on AltGr+Q, say).</summary>
    public static Key? FromTyped(int codepoint) => codepoint switch
    {
        '_' => Key.Underscore,
        '@' => Key.At,
        '.' => Key.Period,
        _ => null,
    };
}
