using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The sliding page (its own object): slides left to the open mark and back to the closed mark, switching
/// <see cref="actAfterMove"/> on when open and off when closed. One slide at a time moves the page: a
/// new one ends the slide in progress. A slide ends for good when the page is switched off.
/// </summary>
public sealed class MoveHorisontal : Behaviour
{
    public SceneObject? startobj;
    public SceneObject? leftobj;
    public float spd = 1000;
    public float spdback = 4000;
    public SceneObject[] actAfterMove = [];
    public SceneObject? mybackBut;
    public SceneObject? myWin;
    public SceneObject? myDelBut;

    private TaskHandle? _slide;

    /// <summary>Starts the slide to the open mark.</summary>
    public void MoveLeft() => StartSlide(Mleft(), nameof(Mleft));

    /// <summary>Starts the slide back to the closed mark.</summary>
    public void MoveBackFLeft() => StartSlide(MBackFLeft(), nameof(MBackFLeft));

    /// <summary>Presses the back control when the window <see cref="myWin"/> is slid out (x below -100).</summary>
    public void CheckBack()
    {
        if (this.Need(myWin, nameof(myWin)).Position.X < -100)
        {
            this.Need(mybackBut, nameof(mybackBut)).Press();
        }
    }

    /// <summary>Presses the delete control when its own flag is on, whatever its parents are.</summary>
    public void CheckDelite()
    {
        var delete = this.Need(myDelBut, nameof(myDelBut));
        if (delete.ActiveSelf)
        {
            delete.Press();
        }
    }

    private IEnumerator<Wait> Mleft()
    {
        var open = this.Need(leftobj, nameof(leftobj));
        while (Owner.Position.X > open.Position.X)
        {
            Owner.MoveAlongOwnAxis(Vector3.UnitX, -spd * DeltaTime);
            // Never drawn past the mark: the frame that reaches it stops on it.
            if (Owner.Position.X < open.Position.X)
            {
                Owner.SetWorldX(open.Position.X);
            }

            yield return Wait.NextFrame;
        }
        Owner.SetWorldX(open.Position.X);
        foreach (var o in actAfterMove)
        {
            o.SetActive(true);
        }

        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> MBackFLeft()
    {
        var closed = this.Need(startobj, nameof(startobj));
        while (Owner.Position.X < closed.Position.X)
        {
            Owner.MoveAlongOwnAxis(Vector3.UnitX, spdback * DeltaTime);
            if (Owner.Position.X > closed.Position.X)
            {
                Owner.SetWorldX(closed.Position.X);
            }

            yield return Wait.NextFrame;
        }
        Owner.SetWorldX(closed.Position.X);
        foreach (var o in actAfterMove)
        {
            o.SetActive(false);
        }

        yield return Wait.NextFrame;
    }

    private void StartSlide(IEnumerator<Wait> slide, string name)
    {
        StopTask(_slide);
        _slide = StartTask(slide, name);
    }
}
