using System.Numerics;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class FastMoveToPointTests
{
    [Theory]
    [InlineData("myMoveX", "x target", 10f, 2f, 3f)]
    [InlineData("myMoveY", "y target", 1f, 40f, 3f)]
    [InlineData("myMoveXY", "y target", 30f, 40f, 3f)]
    public void Each_jump_takes_the_mark_coordinates_and_the_rest_from_its_own_object(string operation, string moved, float x, float y, float z)
    {
        var root = new SceneObject("root");
        var own = root.At("own", 1, 2, 3);
        var xMark = root.At("x mark", 10, 20, 9);
        var yMark = root.At("y mark", 30, 40, 9);
        var xTarget = root.At("x target", -5, -5, -5);
        var yTarget = root.At("y target", -7, -7, -7);
        var jumps = own.AddComponent(new FastMoveToPoint { endObjX = xMark, targetObjX = xTarget, endObjY = yMark, targetObjY = yTarget });
        new HeadlessHost().Start(root);

        BoundAction.Bind(jumps, operation).Invoke();

        Assert.Equal(new Vector3(x, y, z), root.Find(moved)!.Position);
        var untouched = moved == "x target" ? yTarget : xTarget;
        Assert.Equal(new Vector3(untouched == xTarget ? -5 : -7), untouched.Position);
    }
}
