using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// The keyboard's way about the page, for a visitor without a mouse. Tab and Shift+Tab move the focus
/// through the controls a press could reach now (buttons, toggles, editable fields), in reading order:
/// top to bottom, then left to right; a control scrolled out of its viewport is scrolled into view.
/// Enter and Space press the focused button or flip the focused toggle; Enter in a field ends its editing
/// and, when the field has nothing of its own to do then, presses the page's main action (a button marked
/// <see cref="Button.submitKey"/>); with nothing focused Enter presses that action too. Escape presses the
/// topmost reachable way out (<see cref="Button.cancelKey"/>): a box's cancel before the page's back.
/// </summary>
public sealed class KeyboardNavigation
{
    // Controls whose centres lie closer than this (canvas units) in height share a line of reading.
    internal const float LineTolerance = 40f;

    // How far inside its viewport a control scrolled into view comes to rest.
    private const float ScrollMargin = 40f;

    private readonly AppRuntime _runtime;
    private readonly Action<SceneObject, string, Action> _guard;
    private Component? _focus;
    private bool _ringShown;

    public KeyboardNavigation(AppRuntime runtime, Action<SceneObject, string, Action> guard)
    {
        _runtime = runtime;
        _guard = guard;
    }

    /// <summary>The control the keyboard acts on: the focused field, or the button or toggle Tab reached.</summary>
    public Component? Focus
    {
        get
        {
            AdoptRequestedFocus();
            if (_runtime.FocusedField is { } editing)
            {
                _focus = editing;
            }

            if (_focus is not null && (!_focus.Owner.ActiveInHierarchy || _focus.Owner.Tree != _runtime.Tree))
            {
                _focus = null;
            }

            return _focus;
        }
    }

    /// <summary>
    /// The focus when the keyboard moved it there (a pointer press moves it without a ring) and a press
    /// could still reach it: a box or page opened over it hides the ring.
    /// </summary>
    public Component? RingAround
    {
        get
        {
            if (!_ringShown || Focus is not { } focus || _runtime.Tree?.Root is not { } root)
            {
                return null;
            }

            return ReferenceEquals(HitTest.HandlerFor(HitTest.At(root, Centre(focus.Owner)).Target), focus) ? focus : null;
        }
    }

    /// <summary>
    /// Applies the frame's Tab, before the frame's typed characters go to the focused field: characters
    /// and keys come in separate queues, and a Tab in the same frame as typing most often came first
    /// (typing right after Tab), since typing before it fills earlier frames.
    /// </summary>
    public void ApplyTab(SceneObject root, InputFrame frame)
    {
        AdoptRequestedFocus();
        if (frame.KeysDown.Contains(Key.Tab))
        {
            Move(root, frame.Shift ? -1 : 1);
        }
    }

    /// <summary>Applies the frame's Enter, Space and Escape, after its typing.</summary>
    public void Apply(SceneObject root, InputFrame frame)
    {
        AdoptRequestedFocus();
        var keys = frame.KeysDown;
        // A focused control that a page or box now covers takes no key: it would act unseen.
        if ((keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && _focus is Button or Toggle && IndexOf(Reachable(root), _focus) < 0)
        {
            _focus = null;
        }

        if (keys.Contains(Key.Enter))
        {
            Enter(root);
        }
        else if (keys.Contains(Key.Space) && Focus is Button or Toggle)
        {
            Press(Focus!);
        }

        if (keys.Contains(Key.Escape))
        {
            Escape(root);
        }
    }

    // Taken when the focus is next read: a key has acted by then, so the key that opened a box never also
    // answers it.
    private void AdoptRequestedFocus()
    {
        if (_runtime.TakeKeyFocusRequest() is not { } requested || !requested.Owner.ActiveInHierarchy)
        {
            return;
        }

        if (_runtime.FocusedField is { } editing && !ReferenceEquals(editing, requested))
        {
            _guard(editing.Owner, "end of editing", editing.MoveAway);
        }

        _focus = requested;
        _ringShown = true;
    }

    /// <summary>A press with the pointer takes the keyboard's focus with it.</summary>
    public void PointerPressed(Component? pressed)
    {
        _focus = pressed;
        _ringShown = false;
    }

    /// <summary>The controls Tab visits now, in reading order.</summary>
    public static IReadOnlyList<Component> Reachable(SceneObject root) => Walk(root).InReadingOrder();

    private static FocusCandidates Walk(SceneObject root)
    {
        var found = new FocusCandidates(root);
        SceneWalk.Walk(root, found);
        return found;
    }

    private void Move(SceneObject root, int step)
    {
        var order = Reachable(root);
        if (order.Count == 0)
        {
            return;
        }

        var current = Focus;
        var at = current is null ? -1 : IndexOf(order, current);
        int next;
        if (at >= 0)
        {
            next = (at + step + order.Count) % order.Count;
        }
        else if (current is not null)
        {
            next = NextByPlace(order, current, step);
        }
        else
        {
            next = step > 0 ? 0 : order.Count - 1;
        }

        Take(order[next]);
    }

    private void Take(Component control)
    {
        if (_runtime.FocusedField is { } editing && !ReferenceEquals(editing, control))
        {
            _guard(editing.Owner, "end of editing", editing.MoveAway);
        }

        _focus = control;
        _ringShown = true;
        ScrollIntoView(control.Owner);
        if (control is InputField field)
        {
            _runtime.Focus(field);
        }
    }

    private void Enter(SceneObject root)
    {
        switch (Focus)
        {
            case InputField field:
                var ownAction = field.onEndEdit.Count > 0;
                _guard(field.Owner, "end of editing", field.EndEditing);
                if (!ownAction)
                {
                    PressMarked(root, b => b.submitKey);
                }

                break;
            case Button or Toggle:
                Press(Focus!);
                break;
            default:
                PressMarked(root, b => b.submitKey);
                break;
        }
    }

    private void Escape(SceneObject root)
    {
        if (_runtime.FocusedField is { } field)
        {
            _guard(field.Owner, "end of editing", field.MoveAway);
        }

        PressMarked(root, b => b.cancelKey);
    }

    /// <summary>Presses the last drawn (topmost) reachable button with the mark, if any.</summary>
    private void PressMarked(SceneObject root, Func<Button, bool> marked)
    {
        var button = Walk(root).InDrawingOrder().OfType<Button>().LastOrDefault(marked);
        if (button is not null)
        {
            Press(button);
        }
    }

    private void Press(Component control)
    {
        switch (control)
        {
            case Button button:
                _guard(button.Owner, "click", button.onClick.Run);
                break;
            case Toggle toggle:
                _guard(toggle.Owner, "toggle", () => toggle.isOn = !toggle.isOn);
                break;
        }
    }

    private static int IndexOf(IReadOnlyList<Component> order, Component control)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], control))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A focus that left the list (its row locked again, say) goes on from where it stood.</summary>
    private static int NextByPlace(IReadOnlyList<Component> order, Component gone, int step)
    {
        var place = Centre(gone.Owner);
        for (var k = 0; k < order.Count; k++)
        {
            var i = step > 0 ? k : order.Count - 1 - k;
            var cmp = ReadingCompare(Centre(order[i].Owner), place);
            if (step > 0 ? cmp > 0 : cmp < 0)
            {
                return i;
            }
        }
        return step > 0 ? 0 : order.Count - 1;
    }

    private static void ScrollIntoView(SceneObject node)
    {
        for (var o = node.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<ScrollView>() is not { vertical: true } scroll)
            {
                continue;
            }

            var view = Bounds(o);
            var item = Bounds(node);
            // Scrolling by a positive amount moves the content up, bringing what lies below into view.
            if (item.MinY < view.MinY)
            {
                scroll.ScrollBy(new Vector2(0, Math.Min(view.MinY - item.MinY + ScrollMargin, view.MaxY - item.MaxY)));
            }
            else if (item.MaxY > view.MaxY)
            {
                scroll.ScrollBy(new Vector2(0, -(item.MaxY - view.MaxY + ScrollMargin)));
            }

            return;
        }
    }

    internal static CanvasRect Bounds(SceneObject o) => Placement.Bounds(o, World(o));

    private static Matrix3x2 World(SceneObject o)
    {
        var m = o.WorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private static Vector2 Centre(SceneObject o)
    {
        var b = Bounds(o);
        return new Vector2((b.MinX + b.MaxX) / 2, (b.MinY + b.MaxY) / 2);
    }

    /// <summary>Reading order: higher lines first (y is up), then left to right.</summary>
    private static int ReadingCompare(Vector2 a, Vector2 b)
    {
        if (Math.Abs(a.Y - b.Y) > LineTolerance)
        {
            return b.Y.CompareTo(a.Y);
        }

        return a.X.CompareTo(b.X);
    }
}
