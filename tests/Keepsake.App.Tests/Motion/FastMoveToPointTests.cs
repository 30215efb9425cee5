/*
 * Checks the three jumps of FastMoveToPoint, each run by its name and judged by where the targets
 * stand in the world. The one theory builds a tree, starts a headless host on it, invokes the
 * operation and then reads both targets. Each row names the target that must move, and the other
 * one must keep its local position.
 */
using System.Numerics;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class FastMoveToPointTests
{
    // The behaviour's object, the marks and the targets each sit under a differently moved and scaled
    // parent, so a jump that reads or writes local coordinates lands elsewhere. Expected: world positions.
    [Theory]
    [InlineData("myMoveX", "x target", -40f, 204f, 8f)]
    [InlineData("myMoveY", "y target", 102f, 50f, 8f)]
    [InlineData("myMoveXY", "y target", -20f, 50f, 8f)]
    public void Each_jump_takes_the_mark_coordinates_and_the_rest_from_its_own_object(string operation, string moved, float x, float y, float z)
    {
        var root = new SceneObject("root");
        var ownFrame = root.Frame("own frame", 100, 200, 2);
        ownFrame.LocalPosition = new Vector3(100, 200, 5);
        var own = ownFrame.At("own", 1, 2, 3);
        var marks = root.Frame("marks", -50, 10, 0.5f);
        var xMark = marks.At("x mark", 20, 40, 9);
        var yMark = marks.At("y mark", 60, 80, 9);
        var targets = root.Frame("targets", 7, -3, 4);
        var xTarget = targets.At("x target", -5, -5, -5);
        var yTarget = targets.At("y target", -7, -7, -7);
        // In world terms the object stands at (102, 204, 8), the x mark at (-40, 30, 9) and the y
        // mark at (-20, 50, 9). So myMoveXY takes both x and y from the y mark, and only z from
        // the object.
        var jumps = own.AddComponent(new FastMoveToPoint { endObjX = xMark, targetObjX = xTarget, endObjY = yMark, targetObjY = yTarget });
        new HeadlessHost().Start(root);

        BoundAction.Bind(jumps, operation).Invoke();

        Assert.Equal(new Vector3(x, y, z), targets.Find(moved)!.Position);
        var untouched = moved == "x target" ? yTarget : xTarget;
        Assert.Equal(new Vector3(untouched == xTarget ? -5 : -7), untouched.LocalPosition);
    }
}
