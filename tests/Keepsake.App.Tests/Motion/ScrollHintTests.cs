/*
 * Checks a hand that waits three seconds, sweeps 500 units down in one second and jumps back to
 * its rest mark. Frames last a quarter of a second, so a wait is 12 frames, a sweep is 4 moves of
 * 125 units, and the sums are exact in floating point. The constructor starts the host, and each
 * test then counts frames from there.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class ScrollHintTests
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly SceneObject _hand;
    private readonly ScrollControl _hint;

    public ScrollHintTests()
    {
        var root = new SceneObject("root");
        var rest = root.At("rest", 100, 200);
        _hand = root.At("hand", 100, 200);
        _hint = _hand.AddComponent(new ScrollControl { myhand = rest });
        _host.Start(root);
    }

    [Fact]
    public void The_first_sweep_starts_after_three_seconds_moves_500_down_in_a_second_and_jumps_back()
    {
        _host.Step(12);
        Assert.Equal(200, _hand.Position.Y);

        _host.Step();
        Assert.Equal(75, _hand.Position.Y);
        _host.Step(3);
        Assert.Equal(-300, _hand.Position.Y);
        Assert.Equal(100, _hand.Position.X);

        _host.Step();
        Assert.Equal(new System.Numerics.Vector3(100, 200, 0), _hand.Position);
    }

    [Fact]
    public void A_sweep_cut_short_leaves_the_hand_and_the_next_one_runs_only_the_rest_of_the_second()
    {
        // Twelve frames of waiting and two moves: 200 - 250 = -50, with half of the sweep still to
        // run.
        _host.Step(14);
        Assert.Equal(-50, _hand.Position.Y);
        _hand.SetActive(false);
        _hand.SetActive(true);
        _host.Step();
        Assert.Equal(-50, _hand.Position.Y);

        // 3 s of activity after the cut sweep's start bring the next one; it has 0.5 s left.
        _host.Step(10);
        Assert.Equal(-50, _hand.Position.Y);
        // The two remaining moves of 125 units lead from -50 to -300. A sweep with a full second
        // would go on down to -550.
        _host.Step(2);
        Assert.Equal(-300, _hand.Position.Y);
        _host.Step();
        Assert.Equal(200, _hand.Position.Y);
    }

    [Fact]
    public void A_sweep_that_comes_due_while_one_runs_is_skipped()
    {
        // Now a sweep comes due every half second but takes a whole one. Two running together
        // would push the hand below -300, and the minimum over 10 s would show it.
        _hint.myTimeDiff = 0.5f;
        var lowest = float.MaxValue;

        for (var i = 0; i < 40; i++)
        {
            _host.Step();
            lowest = Math.Min(lowest, _hand.Position.Y);
        }

        Assert.Equal(-300, lowest);
    }

    [Fact]
    public void A_turned_hand_sweeps_along_its_own_vertical_axis()
    {
        _hand.LocalRotation = 90;
        // Twelve frames of waiting and four moves. Down, turned by 90 degrees, points along
        // positive x, so x goes from 100 to 600. The comparison allows for rounding in the
        // rotation.
        _host.Step(16);

        Assert.Equal(600, _hand.Position.X, 3);
        Assert.Equal(200, _hand.Position.Y, 3);
    }
}
