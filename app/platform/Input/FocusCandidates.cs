using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Collects the controls a press at their centre would reach: not covered by a box or page above
/// them. Inside a vertical scroll viewport a control may also lie outside the viewport's window;
/// it counts when nothing but that clip keeps the press from it.
/// </summary>
internal sealed class FocusCandidates(SceneObject root) : ISceneVisitor
{
    private readonly List<(Component Control, Vector2 Centre, int Order)> _found = new();

    public void ClipChanged(CanvasRect clip) { }

    public void Visit(in NodeState state)
    {
        if (!state.Interactable)
        {
            return;
        }

        var node = state.Node;
        Component? control = node.Get<Button>() is { interactable: true, tabStop: true } button ? button
            : node.Get<Toggle>() is { } toggle ? toggle
            : node.Get<InputField>() is { readOnly: false } field ? field
            : null;
        if (control is null || node.Size.X <= 0 || node.Size.Y <= 0)
        {
            return;
        }

        var bounds = Placement.Bounds(node, state.World);
        var centre = new Vector2((bounds.MinX + bounds.MaxX) / 2, (bounds.MinY + bounds.MaxY) / 2);
        if (!CanvasViewport.CanvasBounds.Contains(new Vector2(centre.X, 0)) || !Reaches(control, centre, state.Clip))
        {
            return;
        }

        _found.Add((control, centre, _found.Count));
    }

    private bool Reaches(Component control, Vector2 centre, CanvasRect clip)
    {
        if (clip.Contains(centre))
        {
            return ReferenceEquals(HitTest.HandlerFor(HitTest.At(root, centre).Target), control);
        }
        // Out of its viewport's window: reachable once scrolled, if it sits in a vertical scroll view
        // whose window nothing covers at the edge where the control would come in.
        for (var o = control.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<ScrollView>() is not { vertical: true } || clip.IsEmpty)
            {
                continue;
            }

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
            {
                return true;
            }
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
                var b = KeyboardNavigation.Bounds(viewport);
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
            if (float.IsNaN(lineTop) || lineTop - place(item).Y > KeyboardNavigation.LineTolerance)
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
            {
                return o;
            }
        }
        return null;
    }
}
