using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// Takes a scroll hint away when there is nothing to scroll to: once the view's content (with its first
/// items) fits inside it, the
/// hint is hidden (it never comes back; its own timer may hide it earlier).
/// </summary>
public sealed class HintWhileScrollable : Behaviour
{
    public ScrollView? myView;
    public SceneObject? myHint;

    protected internal override void OnFrame()
    {
        var hint = this.Need(myHint, nameof(myHint));
        if (!hint.ActiveSelf)
        {
            return;
        }

        var view = this.Need(myView, nameof(myView));
        // An empty board is still waiting for its cells: too early to tell.
        if (view.content is { ChildCount: > 0 } content && content.Size.Y * content.LocalScale.Y <= view.Owner.Size.Y)
        {
            hint.SetActive(false);
        }
    }
}
