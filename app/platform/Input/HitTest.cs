using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Finds what a press at a canvas point lands on: the topmost (last drawn) object that takes presses —
/// an interactable button, a toggle, an input field, or an image that blocks presses — and the topmost
/// scroll viewport under the point. Objects in groups that let presses pass through are ignored.
/// </summary>
public sealed class HitTest : ISceneVisitor
{
    private Vector2 _point;

    public SceneObject? Target { get; private set; }
    public ScrollView? Scroll { get; private set; }

    public static HitTest At(SceneObject root, Vector2 canvasPoint)
    {
        var hit = new HitTest { _point = canvasPoint };
        SceneWalk.Walk(root, hit);
        return hit;
    }

    public void ClipChanged(CanvasRect clip) { }

    public void Visit(in NodeState state)
    {
        if (!state.Interactable || !state.Clip.Contains(_point))
        {
            return;
        }

        var node = state.Node;
        var takesPresses = TakesPresses(node);
        var scroll = node.Get<ScrollView>();
        if (!takesPresses && scroll is null)
        {
            return;
        }

        if (!Placement.Contains(node, state.World, _point))
        {
            return;
        }

        if (takesPresses)
        {
            Target = node;
        }

        if (scroll is not null)
        {
            Scroll = scroll;
        }
    }

    /// <summary>
    /// The control that handles a press on the target: the target's own or its nearest ancestor's, as a
    /// press on a button's label goes to the button. A non-interactable button on the way swallows it.
    /// </summary>
    public static Component? HandlerFor(SceneObject? target)
    {
        for (var node = target; node is not null; node = node.Parent)
        {
            if (node.Get<Button>() is { } button)
            {
                return button.interactable ? button : null;
            }

            if (node.Get<Toggle>() is { } toggle)
            {
                return toggle;
            }

            if (node.Get<InputField>() is { } field)
            {
                return field;
            }
        }
        return null;
    }

    private static bool TakesPresses(SceneObject node)
    {
        if (node.Get<Button>() is { } button)
        {
            return button.interactable || node.Get<Image>() is { raycastTarget: true };
        }

        return node.Get<Toggle>() is not null
            || node.Get<InputField>() is not null
            || node.Get<Image>() is { raycastTarget: true };
    }
}
