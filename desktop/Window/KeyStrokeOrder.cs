using System.Text;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Puts a frame's typed characters back between its keys. Raylib queues keys and characters apart,
/// so "dem", Tab, "o" typed within one frame arrive as the keys D E M Tab O and the characters
/// "demo": each key that types a character owes one character of the queue, and the characters owed
/// before a key that types none (Tab, Enter, Escape, Backspace) go before it.
/// </summary>
internal static class KeyStrokeOrder
{
    /// <summary>The strokes in order; empty when the frame has no such key beside typed text, so order cannot matter.</summary>
    public static IReadOnlyList<InputStroke> Of(IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<string> typed, bool shift)
    {
        if (typed.Count == 0 || !pressed.Any(IsOrderedKey))
        {
            return [];
        }

        var strokes = new List<InputStroke>();
        var text = new StringBuilder();
        var next = 0;
        var owed = 0;
        foreach (var key in pressed)
        {
            if (TypesCharacter(key))
            {
                owed++;
            }

            if (!IsOrderedKey(key) && key != KeyboardKey.Space)
            {
                continue;
            }

            for (; owed > 0 && next < typed.Count; owed--)
            {
                text.Append(typed[next++]);
            }

            owed = 0;
            if (text.Length > 0)
            {
                strokes.Add(new InputStroke(text.ToString()));
            }

            text.Clear();
            if (RaylibKeyMap.FromRaylib(key, shift) is { } appKey)
            {
                strokes.Add(InputStroke.Of(appKey));
            }
        }
        for (; next < typed.Count; next++)
        {
            text.Append(typed[next]);
        }

        if (text.Length > 0)
        {
            strokes.Add(new InputStroke(text.ToString()));
        }

        return strokes;
    }

    private static bool IsOrderedKey(KeyboardKey key) =>
        key is KeyboardKey.Tab or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape or KeyboardKey.Backspace;

    /// <summary>Printable keys (Raylib numbers them as GLFW: below 256, and the keypad's but its Enter).</summary>
    private static bool TypesCharacter(KeyboardKey key) =>
        (int)key < 256 || (key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpEqual && key != KeyboardKey.KpEnter);
}
