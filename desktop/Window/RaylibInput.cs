using System.Text;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>Reads Raylib's mouse, wheel, key queue and character queue once per frame.</summary>
public sealed class RaylibInput : IPointerInput
{
    // Raylib's queues hold at most a few dozen entries; the bound only guards against a misbehaving backend.
    private const int QueueGuard = 256;

    public InputFrame Poll()
    {
        var keys = new HashSet<Key>();
        var pressed = new List<KeyboardKey>();
        for (var i = 0; i < QueueGuard; i++)
        {
            var raw = Raylib.GetKeyPressed();
            if (raw == 0)
            {
                break;
            }

            pressed.Add((KeyboardKey)raw);
        }

        var typed = new StringBuilder();
        var characters = new List<string>();
        for (var i = 0; i < QueueGuard; i++)
        {
            var codepoint = Raylib.GetCharPressed();
            if (codepoint == 0)
            {
                break;
            }

            if (!Rune.IsValid(codepoint) || Rune.IsControl(new Rune(codepoint)))
            {
                continue;
            }

            var character = new Rune(codepoint).ToString();
            typed.Append(character);
            characters.Add(character);
            if (RaylibKeyMap.FromTyped(codepoint) is { } key)
            {
                keys.Add(key);
            }
        }

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var typedText = typed.ToString();
        foreach (var raw in pressed)
        {
            if (RaylibKeyMap.FromRaylib(raw, shift, typedText) is { } key)
            {
                keys.Add(key);
            }
        }

        // Fast typing (or a paste tool) can queue several Backspace presses in one frame; the set of keys holds one,
        // so the others travel as repeats and no deletion is lost.
        // In order, each queued Backspace is a stroke of its own already.
        var inOrder = KeyStrokeOrder.Of(pressed, characters, shift);
        var queuedBackspaces = pressed.Count(k => k == KeyboardKey.Backspace);
        var repeats = queuedBackspaces > 0 ? (inOrder.Count > 0 ? 0 : queuedBackspaces - 1)
            : Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;
        return new InputFrame
        {
            Pointer = Raylib.GetMousePosition(),
            Down = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMoveV(),
            Typed = typedText,
            KeysDown = keys,
            Shift = shift,
            Ctrl = ctrl,
            BackspaceRepeats = repeats,
            InOrder = inOrder,
        };
    }
}
