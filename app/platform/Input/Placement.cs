using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// An object's world transform split into what drawing needs: the pivot point, a rotation (degrees,
/// counter-clockwise, y up) and a scale whose x is negative when the object is mirrored. A mirror about
/// y is expressed as a mirror about x plus half a turn, so only x ever carries the sign.
/// </summary>
public readonly struct Placement
{
    private Placement(Vector2 origin, float rotation, float scaleX, float scaleY)
    {
        Origin = origin;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public Vector2 Origin { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }

    public static Placement From(in Matrix3x2 world)
    {
        var det = world.M11 * world.M22 - world.M12 * world.M21;
        var sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        var origin = new Vector2(world.M31, world.M32);
        if (det >= 0)
        {
            return new Placement(origin, MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI, sx, sy);
        }

        return new Placement(origin, MathF.Atan2(-world.M12, -world.M11) * 180f / MathF.PI, -sx, sy);
    }

    /// <summary>The object's own transform as a 2D matrix; the same as <see cref="SceneObject.LocalMatrix"/> without depth.</summary>
    public static Matrix3x2 LocalMatrix(SceneObject o)
    {
        var s = o.LocalScale;
        var p = o.LocalPosition;
        return Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(o.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>The object's rectangle relative to its pivot point, in its own units: (x0, y0, x1, y1).</summary>
    public static (float X0, float Y0, float X1, float Y1) LocalRect(SceneObject o)
    {
        var w = o.Size.X;
        var h = o.Size.Y;
        return (-o.Pivot.X * w, -o.Pivot.Y * h, (1 - o.Pivot.X) * w, (1 - o.Pivot.Y) * h);
    }

    /// <summary>The bounding box of the object's rectangle in canvas units.</summary>
    public static CanvasRect Bounds(SceneObject o, in Matrix3x2 world)
    {
        var (x0, y0, x1, y1) = LocalRect(o);
        var a = Vector2.Transform(new Vector2(x0, y0), world);
        var b = Vector2.Transform(new Vector2(x1, y0), world);
        var c = Vector2.Transform(new Vector2(x0, y1), world);
        var d = Vector2.Transform(new Vector2(x1, y1), world);
        return new CanvasRect(
            Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)),
            Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)),
            Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
    }

    /// <summary>Whether a canvas point lies on the object's (possibly rotated) rectangle.</summary>
    public static bool Contains(SceneObject o, in Matrix3x2 world, Vector2 point)
    {
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(point, inverse);
        var (x0, y0, x1, y1) = LocalRect(o);
        return local.X >= x0 && local.X <= x1 && local.Y >= y0 && local.Y <= y1;
    }
}
