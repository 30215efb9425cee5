using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The keyboard's way about the page, for a visitor without a mouse. Tab and Shift+Tab move the focus
/// through the controls a press could reach now (buttons, toggles, editable fields), in reading order:
/// top to bottom, then left to right; a control scrolled out of its viewport is scrolled into view.
/// Enter and Space press the focused button or flip the focused toggle; Enter in a field ends its editing
/// and, when the field has nothing of its own to do then, presses the page's main action (a button marked
/// <see cref="Button.submitKey"/>); with nothing focused Enter presses that action too. Escape presses the
/// topmost reachable way out (<see cref="Button.cancelKey"/>): a box's cancel before the page's back.
/// </summary>
internal sealed class KeyboardNavigation
{
    // Controls whose centres lie closer than this (canvas units) in height share a line of reading.
    private const float LineTolerance = 40f;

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
            if (_runtime.FocusedField is { } editing)
                _focus = editing;
            if (_focus is not null && (!_focus.Owner.ActiveInHierarchy || _focus.Owner.Tree != _runtime.Tree))
                _focus = null;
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
                return null;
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
        if (frame.KeysDown.Contains(Key.Tab))
            Move(root, frame.Shift ? -1 : 1);
    }

    /// <summary>Applies the frame's Enter, Space and Escape, after its typing.</summary>
    public void Apply(SceneObject root, InputFrame frame)
    {
        var keys = frame.KeysDown;
        // A focused control that a page or box now covers takes no key: it would act unseen.
        if ((keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && _focus is Button or Toggle && IndexOf(Reachable(root), _focus) < 0)
            _focus = null;
        if (keys.Contains(Key.Enter))
            Enter(root);
        else if (keys.Contains(Key.Space) && Focus is Button or Toggle)
            Press(Focus!);
        if (keys.Contains(Key.Escape))
            Escape(root);
    }

    /// <summary>A press with the pointer takes the keyboard's focus with it.</summary>
    public void PointerPressed(Component? pressed)
    {
        _focus = pressed;
        _ringShown = false;
    }

    /// <summary>The controls Tab visits now, in reading order.</summary>
    public static IReadOnlyList<Component> Reachable(SceneObject root) => Walk(root).InReadingOrder();

    private static Candidates Walk(SceneObject root)
    {
        var found = new Candidates(root);
        SceneWalk.Walk(root, found);
        return found;
    }

    private void Move(SceneObject root, int step)
    {
        var order = Reachable(root);
        if (order.Count == 0)
            return;
        var current = Focus;
        var at = current is null ? -1 : IndexOf(order, current);
        int next;
        if (at >= 0)
            next = (at + step + order.Count) % order.Count;
        else if (current is not null)
            next = NextByPlace(order, current, step);
        else
            next = step > 0 ? 0 : order.Count - 1;
        Take(order[next]);
    }

    private void Take(Component control)
    {
        if (_runtime.FocusedField is { } editing && !ReferenceEquals(editing, control))
            _guard(editing.Owner, "end of editing", editing.EndEditing);
        _focus = control;
        _ringShown = true;
        ScrollIntoView(control.Owner);
        if (control is InputField field)
            _runtime.Focus(field);
    }

    private void Enter(SceneObject root)
    {
        switch (Focus)
        {
            case InputField field:
                var ownAction = field.onEndEdit.Count > 0;
                _guard(field.Owner, "end of editing", field.EndEditing);
                if (!ownAction)
                    PressMarked(root, b => b.submitKey);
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
            _guard(field.Owner, "end of editing", field.EndEditing);
        PressMarked(root, b => b.cancelKey);
    }

    /// <summary>Presses the last drawn (topmost) reachable button with the mark, if any.</summary>
    private void PressMarked(SceneObject root, Func<Button, bool> marked)
    {
        var button = Walk(root).InDrawingOrder().OfType<Button>().LastOrDefault(marked);
        if (button is not null)
            Press(button);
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
                return i;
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
                return i;
        }
        return step > 0 ? 0 : order.Count - 1;
    }

    private static void ScrollIntoView(SceneObject node)
    {
        for (var o = node.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<ScrollView>() is not { vertical: true } scroll)
                continue;
            var view = Bounds(o);
            var item = Bounds(node);
            // Scrolling by a positive amount moves the content up, bringing what lies below into view.
            if (item.MinY < view.MinY)
                scroll.ScrollBy(new Vector2(0, Math.Min(view.MinY - item.MinY + ScrollMargin, view.MaxY - item.MaxY)));
            else if (item.MaxY > view.MaxY)
                scroll.ScrollBy(new Vector2(0, -(item.MaxY - view.MaxY + ScrollMargin)));
            return;
        }
    }

    private static CanvasRect Bounds(SceneObject o) => Placement.Bounds(o, World(o));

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
            return b.Y.CompareTo(a.Y);
        return a.X.CompareTo(b.X);
    }

    /// <summary>
    /// Collects the controls a press at their centre would reach: not covered by a box or page above
    /// them. Inside a vertical scroll viewport a control may also lie outside the viewport's window;
    /// it counts when nothing but that clip keeps the press from it.
    /// </summary>
    private sealed class Candidates(SceneObject root) : ISceneVisitor
    {
        private readonly List<(Component Control, Vector2 Centre, int Order)> _found = new();

        public void ClipChanged(CanvasRect clip) { }

        public void Visit(in NodeState state)
        {
            if (!state.Interactable)
                return;
            var node = state.Node;
            Component? control = node.Get<Button>() is { interactable: true, tabStop: true } button ? button
                : node.Get<Toggle>() is { } toggle ? toggle
                : node.Get<InputField>() is { readOnly: false } field ? field
                : null;
            if (control is null || node.Size.X <= 0 || node.Size.Y <= 0)
                return;
            var bounds = Placement.Bounds(node, state.World);
            var centre = new Vector2((bounds.MinX + bounds.MaxX) / 2, (bounds.MinY + bounds.MaxY) / 2);
            if (!CanvasViewport.CanvasBounds.Contains(new Vector2(centre.X, 0)) || !Reaches(control, centre, state.Clip))
                return;
            _found.Add((control, centre, _found.Count));
        }

        private bool Reaches(Component control, Vector2 centre, CanvasRect clip)
        {
            if (clip.Contains(centre))
                return ReferenceEquals(HitTest.HandlerFor(HitTest.At(root, centre).Target), control);
            // Out of its viewport's window: reachable once scrolled, if it sits in a vertical scroll view
            // whose window nothing covers at the edge where the control would come in.
            for (var o = control.Owner.Parent; o is not null; o = o.Parent)
            {
                if (o.Get<ScrollView>() is not { vertical: true } || clip.IsEmpty)
                    continue;
                var edge = new Vector2(
                    Math.Clamp(centre.X, clip.MinX + 1, clip.MaxX - 1),
                    Math.Clamp(centre.Y, clip.MinY + 1, clip.MaxY - 1));
                // The press there lands in the viewport's content, or on the page it lies on (a gap between
                // cards), not on a box or page over it.
                var hit = HitTest.At(root, edge).Target;
                return IsWithin(hit, o) || (hit is not null && IsWithin(o, hit));
            }
            return false;
        }

        private static bool IsWithin(SceneObject? node, SceneObject ancestor)
        {
            for (var o = node; o is not null; o = o.Parent)
            {
                if (ReferenceEquals(o, ancestor))
                    return true;
            }
            return false;
        }

        public IReadOnlyList<Component> InDrawingOrder() => _found.Select(f => f.Control).ToList();

        /// <summary>
        /// Reading order over the page, where a vertical scroll viewport reads as one block at its top:
        /// everything in it, also what is scrolled out of its window, comes before what stands below the
        /// viewport (a bottom bar), and inside it the content reads in its own order.
        /// </summary>
        public IReadOnlyList<Component> InReadingOrder()
        {
            var units = new List<(Vector2 Place, int Order, List<(Component Control, Vector2 Centre, int Order)> Members)>();
            var blocks = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
            foreach (var f in _found)
            {
                var viewport = ScrollViewportOf(f.Control.Owner);
                if (viewport is null)
                {
                    units.Add((f.Centre, f.Order, [f]));
                    continue;
                }
                if (!blocks.TryGetValue(viewport, out var at))
                {
                    var b = Bounds(viewport);
                    blocks[viewport] = at = units.Count;
                    units.Add((new Vector2((b.MinX + b.MaxX) / 2, b.MaxY), f.Order, []));
                }
                units[at].Members.Add(f);
            }
            return Lines(units, u => u.Place, u => u.Order)
                .SelectMany(u => Lines(u.Members, m => m.Centre, m => m.Order).Select(m => m.Control))
                .ToList();
        }

        /// <summary>Lines from the top (a new line where an item lies lower than its line's first by more than the tolerance), each left to right.</summary>
        private static IEnumerable<T> Lines<T>(IEnumerable<T> items, Func<T, Vector2> place, Func<T, int> order)
        {
            var byHeight = items.OrderByDescending(i => place(i).Y).ThenBy(order).ToList();
            var line = 0;
            var lineTop = float.NaN;
            var numbered = new List<(int Line, T Item)>();
            foreach (var item in byHeight)
            {
                if (float.IsNaN(lineTop) || lineTop - place(item).Y > LineTolerance)
                {
                    line++;
                    lineTop = place(item).Y;
                }
                numbered.Add((line, item));
            }
            return numbered.OrderBy(n => n.Line).ThenBy(n => place(n.Item).X).ThenBy(n => order(n.Item)).Select(n => n.Item);
        }

        private static SceneObject? ScrollViewportOf(SceneObject node)
        {
            for (var o = node.Parent; o is not null; o = o.Parent)
            {
                if (o.Get<ScrollView>() is { vertical: true })
                    return o;
            }
            return null;
        }
    }
}
