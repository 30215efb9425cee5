using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The splash (its own object, with a group alpha): when it first becomes active it fades to half
/// transparency, then switches the login page on and itself off.
/// </summary>
public sealed class LoadScreen : Behaviour
{
    public SceneObject? LogPage;
    public float spd = 1;

    protected internal override void OnFirstActive() => StartTask(GoDis(), nameof(GoDis));

    private IEnumerator<Wait> GoDis()
    {
        var group = Owner.Require<GroupAlpha>();
        while (group.alpha > 0.5f)
        {
            group.alpha -= spd * DeltaTime;
            yield return Wait.NextFrame;
        }
        this.Need(LogPage, nameof(LogPage)).SetActive(true);
        // Switching the splash off ends this task.
        Owner.SetActive(false);
    }
}
