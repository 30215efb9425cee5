using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The scroll hint (its own object, a hand picture): every <see cref="myTimeDiff"/> seconds of being
/// active it sweeps down for <see cref="timeToGo"/> seconds, then jumps back to the rest mark
/// <see cref="myhand"/>. A sweep that is due while the previous one still runs is skipped.
/// </summary>
public sealed class ScrollControl : Behaviour
{
    public float mySpeed = 500;
    public float timeToGo = 1;
    public SceneObject? myhand;
    private float tm;
    public float myTimeDiff = 3;
    private float tm2;

    private TaskHandle? _sweep;

    protected internal override void OnFrame()
    {
        tm2 += DeltaTime;
        if (tm2 <= myTimeDiff)
        {
            return;
        }

        tm2 = 0;
        if (_sweep is { IsRunning: true })
        {
            return;
        }

        _sweep = StartTask(goScrollHelp(), nameof(goScrollHelp));
    }

    private IEnumerator<Wait> goScrollHelp()
    {
        while (tm < timeToGo)
        {
            Owner.MoveAlongOwnAxis(Vector3.UnitY, -mySpeed * DeltaTime);
            tm += DeltaTime;
            yield return Wait.NextFrame;
        }
        tm = 0;
        Owner.Position = this.Need(myhand, nameof(myhand)).Position;
        yield return Wait.NextFrame;
    }
}
