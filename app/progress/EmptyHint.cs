using Keepsake.App.Platform;

namespace Keepsake.App.Progress;

/// <summary>
/// Shows a hint while a list shows nothing: <see cref="myHint"/> is active exactly when no child of
/// <see cref="myList"/> is. Checked every frame while its object is active, so the lists' own behaviours
/// need not know about it.
/// </summary>
public sealed class EmptyHint : Behaviour
{
    public SceneObject? myList;
    public SceneObject? myHint;

    protected internal override void OnFrame()
    {
        var list = this.Need(myList, nameof(myList));
        var hint = this.Need(myHint, nameof(myHint));
        var empty = true;
        for (var i = 0; i < list.ChildCount && empty; i++)
        {
            empty = !list.GetChild(i).ActiveSelf;
        }

        if (hint.ActiveSelf != empty)
        {
            hint.SetActive(empty);
        }
    }
}
