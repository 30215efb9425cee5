using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The timed switch: after <see cref="myTm"/> seconds of being active (summed over activations), switches
/// <see cref="myAct"/> on and then <see cref="myDis"/> off. The count is kept by the behaviour, so an
/// activation cut short goes on counting from there the next time.
/// </summary>
public sealed class ActDisOnTime : Behaviour
{
    public float myTm = 200;
    public SceneObject[] myAct = [];
    public SceneObject[] myDis = [];

    private float tm;

    protected internal override void OnActivated() => StartTask(StartActDis(), nameof(StartActDis));

    private IEnumerator<Wait> StartActDis()
    {
        while (tm < myTm)
        {
            tm += DeltaTime;
            yield return Wait.NextFrame;
        }
        tm = 0;
        foreach (var o in myAct)
        {
            o.SetActive(true);
        }

        foreach (var o in myDis)
        {
            o.SetActive(false);
        }

        yield return Wait.NextFrame;
    }
}
