using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>Which app key a Raylib key (plus Shift) and a typed character stand for.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// The app key for a Raylib key going down. A symbol typed on a digit or punctuation key ("@" on
    /// Shift+2) is reported as that symbol, not also as the digit, so a name typed with "@" does not get a
    /// "2". The characters typed in the same frame decide, since keys pressed and released within one
    /// frame have no Shift state left to read; without typed characters, Shift held now decides (US layout).
    /// </summary>
    public static Key? FromRaylib(KeyboardKey key, bool shift, string typed = "")
    {
        if (typed.Length > 0 && (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine or KeyboardKey.Minus or KeyboardKey.Period))
        {
            var plain = key switch
            {
                KeyboardKey.Minus => '-',
                KeyboardKey.Period => '.',
                _ => (char)('0' + (key - KeyboardKey.Zero)),
            };
            if (typed.Contains(plain))
            {
                return key == KeyboardKey.Minus ? null : FromRaylib(key, shift: false);
            }
            // The symbol itself ("@", "_") comes from the typed characters.
            return null;
        }
        if (key >= KeyboardKey.A && key <= KeyboardKey.Z)
        {
            return Key.A + (key - KeyboardKey.A);
        }

        if (key >= KeyboardKey.Kp0 && key <= KeyboardKey.Kp9)
        {
            return Key.Digit0 + (key - KeyboardKey.Kp0);
        }

        if (key >= KeyboardKey.Zero && key <= KeyboardKey.Nine)
        {
            if (!shift)
            {
                return Key.Digit0 + (key - KeyboardKey.Zero);
            }

            return key == KeyboardKey.Two ? Key.At : null;
        }
        return key switch
        {
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Minus when shift => Key.Underscore,
            KeyboardKey.Period when !shift => Key.Period,
            KeyboardKey.KpDecimal => Key.Period,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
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
