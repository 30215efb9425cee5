using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Everything the user did during one frame: the pointer (the mouse acting as touch) in window pixels, its
/// button edges, the wheel, the characters typed and the keys that went down.
/// </summary>
public sealed record InputFrame
{
    public static readonly InputFrame Idle = new();

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 Pointer { get; init; }

    /// <summary>Whether the button is held at the end of the frame.</summary>
    public bool Down { get; init; }

    /// <summary>The button went down during the frame.</summary>
    public bool Pressed { get; init; }

    /// <summary>The button went up during the frame.</summary>
    public bool Released { get; init; }

    /// <summary>Wheel movement in notches; positive y scrolls up.</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>Printable characters typed during the frame, in order.</summary>
    public string Typed { get; init; } = "";

    /// <summary>Keys that went down during the frame (each once, even when pressed and released within it).</summary>
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();

    /// <summary>Shift was held while the keys went down (Shift+Tab moves focus back).</summary>
    public bool Shift { get; init; }

    /// <summary>Control was held while the keys went down (Ctrl+A, Ctrl+C, Ctrl+V in a field).</summary>
    public bool Ctrl { get; init; }

    /// <summary>Extra Backspace presses from holding the key down (key repeat).</summary>
    public int BackspaceRepeats { get; init; }

    /// <summary>
    /// The frame's typing and keys in the order they came, when the window knows it: text and keys
    /// between them ("dem", Tab, "o"), so that fast typing lands in the field it was meant for. Empty:
    /// Tab first, then <see cref="Typed"/>, then the other keys.
    /// </summary>
    public IReadOnlyList<InputStroke> InOrder { get; init; } = [];

    /// <summary>
    /// The frame cut into parts that each hold either typed text or one key, in the order they came;
    /// the pointer, Shift and the held-Backspace repeats stay with the last part.
    /// </summary>
    public IEnumerable<InputFrame> Strokes()
    {
        if (InOrder.Count == 0)
        {
            yield return this;
            yield break;
        }
        for (var i = 0; i < InOrder.Count; i++)
        {
            var stroke = InOrder[i];
            yield return this with
            {
                Typed = stroke.Text,
                KeysDown = stroke.Key is { } key ? new HashSet<Key> { key } : new HashSet<Key>(),
                BackspaceRepeats = i == InOrder.Count - 1 ? BackspaceRepeats : 0,
                InOrder = [],
            };
        }
    }
}
