using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>World-space moves shared by the motion behaviours.</summary>
internal static class MotionMath
{
    public static void SetWorldX(this SceneObject o, float x)
    {
        var p = o.Position;
        p.X = x;
        o.Position = p;
    }

    public static void SetWorldY(this SceneObject o, float y)
    {
        var p = o.Position;
        p.Y = y;
        o.Position = p;
    }

    /// <summary>
    /// Moves an object by a distance along one of its own axes as the screen shows it (turned with the
    /// object, unaffected by its scale).
    /// </summary>
    public static void MoveAlongOwnAxis(this SceneObject o, Vector3 localAxis, float distance)
    {
        var direction = Vector3.TransformNormal(localAxis, o.WorldMatrix);
        var length = direction.Length();
        // A zero scale leaves no direction to speak of; fall back to the unturned axis.
        direction = length > 1e-6f ? direction / length : localAxis;
        o.Position += direction * distance;
    }
}
