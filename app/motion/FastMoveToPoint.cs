using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// Instant jumps onto a mark. The coordinates that do not come from the mark come from this
/// behaviour's own object, not from the object moved.
/// </summary>
public sealed class FastMoveToPoint : Behaviour
{
    public SceneObject? endObjX;
    public SceneObject? targetObjX;
    public SceneObject? endObjY;
    public SceneObject? targetObjY;

    /// <summary>Puts <see cref="targetObjX"/> at the x of <see cref="endObjX"/>.</summary>
    public void myMoveX()
    {
        var own = Owner.Position;
        var mark = this.Need(endObjX, nameof(endObjX)).Position;
        this.Need(targetObjX, nameof(targetObjX)).Position = new Vector3(mark.X, own.Y, own.Z);
    }

    /// <summary>Puts <see cref="targetObjY"/> at the y of <see cref="endObjY"/>.</summary>
    public void myMoveY()
    {
        var own = Owner.Position;
        var mark = this.Need(endObjY, nameof(endObjY)).Position;
        this.Need(targetObjY, nameof(targetObjY)).Position = new Vector3(own.X, mark.Y, own.Z);
    }

    /// <summary>Puts <see cref="targetObjY"/> at the x and y of <see cref="endObjY"/>.</summary>
    public void myMoveXY()
    {
        var own = Owner.Position;
        var mark = this.Need(endObjY, nameof(endObjY)).Position;
        this.Need(targetObjY, nameof(targetObjY)).Position = new Vector3(mark.X, mark.Y, own.Z);
    }
}
