using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Turns a frame of input into what the screen tree does with it, with no window involved: a press and
/// release on the same control clicks a button, flips a toggle or focuses an input field; a press
/// elsewhere ends editing of the focused field; wheel and drag scroll the viewport under the pointer;
/// typed characters and Backspace edit the focused field; Tab, Enter, Space and Escape go to the
/// <see cref="KeyboardNavigation"/>. Actions that throw are logged as warnings and the frame goes on.
/// </summary>
public sealed class InputDispatcher
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 24f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public const float WheelStep = 120f;

    private readonly AppRuntime _runtime;
    private Component? _pressed;
    private ScrollView? _pressedScroll;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _dragging;
    private bool _pointerHeld;
    private readonly KeyboardNavigation _keys;

    public InputDispatcher(AppRuntime runtime)
    {
        _runtime = runtime;
        _keys = new KeyboardNavigation(runtime, Guard);
    }

    /// <summary>The control the keyboard acts on: Enter and Space press it.</summary>
    public Component? KeyboardFocus => _keys.Focus;

    /// <summary>The control to draw the focus ring around: the focus when Tab brought it there.</summary>
    public Component? FocusRingAround => _keys.RingAround;

    private ILog Log => _runtime.Services.Log;

    /// <summary>Applies one frame of input; call before the runtime steps the frame.</summary>
    public void Apply(InputFrame frame, CanvasViewport viewport)
    {
        var root = _runtime.Tree?.Root;
        if (root is null)
        {
            return;
        }

        var point = viewport.ToCanvas(frame.Pointer);

        if (frame.Pressed)
        {
            BeginPress(root, point);
        }

        if (_pointerHeld && !_dragging && _pressedScroll is not null && Vector2.Distance(point, _pressPoint) > DragThreshold)
        {
            _dragging = true;
            _lastPoint = _pressPoint;
        }
        if (_pointerHeld && _dragging && _pressedScroll is not null)
        {
            var delta = point - _lastPoint;
            // The content follows the pointer: up moves it up, right moves it right.
            Guard(_pressedScroll.Owner, "drag scrolling", () => _pressedScroll.ScrollBy(new Vector2(-delta.X, delta.Y)));
            _lastPoint = point;
        }
        if (frame.Released && _pointerHeld)
        {
            EndPress(root, point);
        }

        if (frame.Wheel != Vector2.Zero)
        {
            ScrollWheel(root, point, frame.Wheel);
        }
        // Keys and typing in the order they came: "dem", Tab, "o" leaves the "o" in the next field.
        foreach (var stroke in frame.Strokes())
        {
            _keys.ApplyTab(root, stroke);
            TypeIntoFocusedField(stroke);
            _keys.Apply(root, stroke);
        }
    }

    private void BeginPress(SceneObject root, Vector2 point)
    {
        var hit = HitTest.At(root, point);
        _pressed = HitTest.HandlerFor(hit.Target);
        _keys.PointerPressed(_pressed);
        _pressedScroll = hit.Scroll;
        _pressPoint = _lastPoint = point;
        _dragging = false;
        _pointerHeld = true;

        if (_runtime.FocusedField is { } focused && !ReferenceEquals(_pressed, focused))
        {
            Guard(focused.Owner, "end of editing", focused.MoveAway);
        }
    }

    private void EndPress(SceneObject root, Vector2 point)
    {
        _pointerHeld = false;
        var pressed = _pressed;
        _pressed = null;
        _pressedScroll = null;
        if (_dragging || pressed is null)
        {
            return;
        }
        // A click needs the release on the control the press began on, as on a touch screen.
        var released = HitTest.HandlerFor(HitTest.At(root, point).Target);
        if (!ReferenceEquals(released, pressed))
        {
            return;
        }

        switch (pressed)
        {
            case Button button:
                Guard(button.Owner, "click", button.onClick.Run);
                break;
            case Toggle toggle:
                Guard(toggle.Owner, "toggle", () => toggle.isOn = !toggle.isOn);
                break;
            case InputField field when !field.readOnly:
                _runtime.Focus(field);
                break;
        }
    }

    private void ScrollWheel(SceneObject root, Vector2 point, Vector2 wheel)
    {
        if (HitTest.At(root, point).Scroll is not { } scroll)
        {
            return;
        }

        var delta = scroll.vertical
            ? new Vector2(-wheel.X * WheelStep, -wheel.Y * WheelStep)
            : new Vector2(-(wheel.X + wheel.Y) * WheelStep, 0);
        Guard(scroll.Owner, "wheel scrolling", () => scroll.ScrollBy(delta));
    }

    private void TypeIntoFocusedField(InputFrame frame)
    {
        if (_runtime.FocusedField is not { } field || !field.Owner.ActiveInHierarchy || field.Owner.Tree != _runtime.Tree)
        {
            return;
        }

        Guard(field.Owner, "editing keys", () => FieldEditingKeys.Apply(field, frame, _runtime.Services.Clipboard));
        if (frame.Typed.Length > 0)
        {
            Guard(field.Owner, "typing", () => field.Type(frame.Typed));
        }

        var backspaces = (frame.KeysDown.Contains(Key.Backspace) ? 1 : 0) + frame.BackspaceRepeats;
        for (var i = 0; i < backspaces; i++)
        {
            Guard(field.Owner, "backspace", field.Backspace);
        }
    }

    private void Guard(SceneObject where, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Warning($"{what} on '{where.Path}' failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
