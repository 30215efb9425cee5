using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Platform;

/// <summary>
/// Where an object is drawn: the centre of its rectangle in canvas units, found by the renderer's own walk.
/// Scripted visitors (the tests' taps, the program's tour) press there, and only where a finger could.
/// </summary>
public sealed class DrawnPlace : ISceneVisitor
{
    private readonly SceneObject _target;

    private DrawnPlace(SceneObject target)
    {
        _target = target;
    }

    private Vector2? Centre { get; set; }

    private Vector2? _hiddenCentre;
    private CanvasRect _clip;

    private string _why = "it or an object above it is off, or a group above it is fully transparent";

    /// <summary>The drawn centre; fails when the walk never reaches the object (it or a parent is off, a
    /// group hides it) or its centre lies outside the viewports and masks above it.</summary>
    public static Vector2 CentreOf(SceneObject root, SceneObject target)
    {
        var place = new DrawnPlace(target);
        SceneWalk.Walk(root, place);
        return place.Centre ?? throw new InvalidOperationException($"'{target.Path}' is not drawn, so it cannot be tapped: {place._why}");
    }

    /// <summary>
    /// Where a tap on the object lands: its drawn centre, checked to reach it as a finger would. Fails when
    /// the object takes no presses, is not drawn, or something drawn above it would take the tap.
    /// </summary>
    public static Vector2 TapPoint(SceneObject root, SceneObject target)
    {
        var control = HitTest.HandlerFor(target)
            ?? throw new InvalidOperationException($"'{target.Path}' takes no presses (no interactable button, toggle or field on it or above it)");
        var centre = CentreOf(root, target);
        var hit = HitTest.At(root, centre);
        if (!ReferenceEquals(HitTest.HandlerFor(hit.Target), control))
        {
            throw new InvalidOperationException($"a tap on '{target.Path}' lands on '{hit.Target?.Path ?? "nothing that takes presses"}', drawn above it");
        }

        return centre;
    }

    /// <summary>
    /// How far the object's centre lies below (positive) or above (negative) the visible region it is drawn
    /// in, in canvas units; 0 when it shows, null when it is not drawn at all.
    /// </summary>
    public static float? DistanceOutOfView(SceneObject root, SceneObject target)
    {
        var place = new DrawnPlace(target);
        SceneWalk.Walk(root, place);
        if (place._hiddenCentre is not { } centre)
        {
            return null;
        }

        if (centre.Y < place._clip.MinY)
        {
            return place._clip.MinY - centre.Y;
        }

        if (centre.Y > place._clip.MaxY)
        {
            return place._clip.MaxY - centre.Y;
        }

        return 0;
    }

    public void ClipChanged(CanvasRect clip) { }

    public void Visit(in NodeState state)
    {
        if (!ReferenceEquals(state.Node, _target))
        {
            return;
        }

        var (x0, y0, x1, y1) = Placement.LocalRect(_target);
        var centre = Vector2.Transform(new Vector2((x0 + x1) / 2, (y0 + y1) / 2), state.World);
        _hiddenCentre = centre;
        _clip = state.Clip;
        if (state.Clip.Contains(centre))
        {
            Centre = centre;
        }
        else
        {
            _why = $"its centre {centre} lies outside the visible region {state.Clip} (scroll it into view first)";
        }
    }
}
