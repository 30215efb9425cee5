using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>What the walk knows about one object as it reaches it.</summary>
public readonly struct NodeState
{
    public NodeState(SceneObject node, Matrix3x2 world, float alpha, bool interactable, CanvasRect clip)
    {
        Node = node;
        World = world;
        Alpha = alpha;
        Interactable = interactable;
        Clip = clip;
    }

    public SceneObject Node { get; }
    public Matrix3x2 World { get; }

    /// <summary>The product of every group alpha from the root down to this object.</summary>
    public float Alpha { get; }

    /// <summary>False when a group on the way down lets presses pass through.</summary>
    public bool Interactable { get; }

    /// <summary>The visible region for this object in canvas units (viewports and masks above it).</summary>
    public CanvasRect Clip { get; }
}

public interface ISceneVisitor
{
    /// <summary>The clip region changes before the next visit (and back after a clipped subtree).</summary>
    void ClipChanged(CanvasRect clip);

    void Visit(in NodeState state);
}

/// <summary>
/// Walks a scene tree in drawing order (parents before children, children in order), skipping inactive
/// objects and fully transparent groups, and carrying transform, group alpha, interactability and the
/// clip of scroll viewports and soft masks. The renderer and the hit test share it, so a press lands on
/// what is actually drawn.
/// </summary>
public static class SceneWalk
{
    public static void Walk(SceneObject root, ISceneVisitor visitor)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        var parentWorld = root.Parent is null ? Matrix3x2.Identity : ToMatrix3x2(root.Parent.WorldMatrix);
        var clip = CanvasViewport.CanvasBounds;
        visitor.ClipChanged(clip);
        Visit(root, parentWorld, 1f, true, clip, visitor);
    }

    private static void Visit(SceneObject node, in Matrix3x2 parentWorld, float alpha, bool interactable, CanvasRect clip, ISceneVisitor visitor)
    {
        var world = Placement.LocalMatrix(node) * parentWorld;
        var group = node.Get<GroupAlpha>();
        if (group is not null)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            interactable &= group.interactable;
        }
        if (alpha <= 0f)
        {
            return;
        }

        var outerClip = clip;
        var mask = node.Get<SoftMask>();
        if (mask is not null)
        {
            var bounds = Placement.Bounds(node, world);
            var cut = Math.Clamp(mask.cutOff, 0f, 1f);
            clip = clip.Intersect(bounds with { MaxY = bounds.MinY + bounds.Height * cut });
            if (clip.IsEmpty)
            {
                return;
            }

            visitor.ClipChanged(clip);
        }

        visitor.Visit(new NodeState(node, world, alpha, interactable, clip));

        var childClip = clip;
        if (node.Get<ScrollView>() is not null)
        {
            childClip = clip.Intersect(Placement.Bounds(node, world));
            visitor.ClipChanged(childClip);
        }
        if (!childClip.IsEmpty)
        {
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf)
                {
                    Visit(child, world, alpha, interactable, childClip, visitor);
                }
            }
        }
        if (childClip != outerClip)
        {
            visitor.ClipChanged(outerClip);
        }
    }

    private static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
