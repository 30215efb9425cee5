using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Input played from a script, one queued frame per poll; when the queue is empty the pointer rests where
/// it was with nothing pressed. Lets tests press, drag, scroll and type without a real mouse.
/// </summary>
public sealed class ScriptedInput : IPointerInput
{
    private readonly Queue<InputFrame> _frames = new();
    private Vector2 _pointer;
    private bool _down;

    public int Pending => _frames.Count;

    public InputFrame Poll() =>
        _frames.TryDequeue(out var frame) ? frame : new InputFrame { Pointer = _pointer, Down = _down };

    public ScriptedInput Enqueue(InputFrame frame)
    {
        _pointer = frame.Pointer;
        _down = frame.Down;
        _frames.Enqueue(frame);
        return this;
    }

    /// <summary>A press in one frame and the release in the next, at a window pixel.</summary>
    public ScriptedInput Click(Vector2 at) => Press(at).Release(at);

    public ScriptedInput Press(Vector2 at) => Enqueue(new InputFrame { Pointer = at, Down = true, Pressed = true });

    public ScriptedInput MoveTo(Vector2 at) => Enqueue(new InputFrame { Pointer = at, Down = _down });

    public ScriptedInput Release(Vector2 at) => Enqueue(new InputFrame { Pointer = at, Released = true });

    public ScriptedInput Scroll(Vector2 at, float notches) => Enqueue(new InputFrame { Pointer = at, Down = _down, Wheel = new Vector2(0, notches) });

    public ScriptedInput Type(string text) => Enqueue(new InputFrame { Pointer = _pointer, Down = _down, Typed = text });

    public ScriptedInput Keys(params Key[] keys) => Enqueue(new InputFrame { Pointer = _pointer, Down = _down, KeysDown = new HashSet<Key>(keys) });

    /// <summary>Keys going down with Shift held (Shift+Tab).</summary>
    public ScriptedInput ShiftKeys(params Key[] keys) => Enqueue(new InputFrame { Pointer = _pointer, Down = _down, KeysDown = new HashSet<Key>(keys), Shift = true });
}
