/*
 * Runs the small timed and immediate switches on a bare tree: the splash that fades and opens the
 * login page, the delayed and the direct on/off lists, the opaque groups and the pulsing images.
 * Components are added to _root first and begin when Start activates the tree, so tests that need
 * another frame length set FrameTime before that. Splash and Timed build the recurring fixtures.
 * What can finish without waiting is expected to be done when Start returns; the rest advances as
 * frames are stepped.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class SplashAndSwitchTests
{
    private readonly SceneObject _root = new("root");
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames, and alphas derived from them,
    /// can be compared without tolerance.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.125f };

    /// <summary>
    /// Only builds the objects; the caller must start the host afterwards. The login page begins
    /// switched off, so that finding it on shows that the splash opened it.
    /// </summary>
    private SceneObject Splash(float alpha, out SceneObject login)
    {
        login = _root.CreateChild("login");
        login.SetActive(false);
        var splash = _root.CreateChild("splash");
        splash.AddComponent(new GroupAlpha { alpha = alpha });
        splash.AddComponent(new LoadScreen { LogPage = login });
        return splash;
    }

    [Fact]
    public void The_splash_fades_to_half_then_opens_the_login_page_and_switches_itself_off()
    {
        var splash = Splash(1f, out var login);
        _host.Start(_root);

        // Four frames of 0.125 s take alpha from 1 to 0.5, a full unit per second. Reaching half
        // does not end the splash yet: the next pass finds it there and switches, without lowering
        // alpha again.
        _host.Step(4);
        Assert.Equal(0.5f, splash.Require<GroupAlpha>().alpha);
        Assert.False(login.ActiveSelf);

        _host.Step();
        Assert.True(login.ActiveSelf);
        Assert.False(splash.ActiveSelf);
        Assert.Equal(0.5f, splash.Require<GroupAlpha>().alpha);
        // No task is left in the runtime, so the fade has really ended and not merely gone quiet
        // with its object.
        Assert.Equal(0, _host.Runtime.Tasks.Count);
    }

    [Fact]
    public void A_splash_at_half_or_less_ends_within_its_first_activation()
    {
        var splash = Splash(0.4f, out var login);

        _host.Start(_root);

        // No frame has been stepped: the first pass runs inside Start and already finds alpha at
        // or below half.
        Assert.True(login.ActiveSelf);
        Assert.False(splash.ActiveSelf);
    }

    /// <summary>
    /// One object starts off and the other on, so both lists must act for the asserted end state to
    /// come about.
    /// </summary>
    private (SceneObject Owner, SceneObject Shown, SceneObject Hidden) Timed(float delay)
    {
        var shown = _root.CreateChild("shown");
        shown.SetActive(false);
        var hidden = _root.CreateChild("hidden");
        var owner = _root.CreateChild("timer");
        owner.AddComponent(new ActDisOnTime { myTm = delay, myAct = [shown], myDis = [hidden] });
        return (owner, shown, hidden);
    }

    [Fact]
    public void A_zero_delay_switches_at_once_within_the_activation()
    {
        var (_, shown, hidden) = Timed(0);

        _host.Start(_root);

        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void The_delay_is_time_spent_active_summed_over_activations()
    {
        _host.FrameTime = 0.5f;
        var (owner, shown, _) = Timed(200);
        _host.Start(_root);

        _host.Advance(150);
        owner.SetActive(false);
        // Far longer than the 200 s delay, so a timer that counted time spent switched off would
        // fire on its next activation.
        _host.Advance(500);
        Assert.False(shown.ActiveSelf);

        owner.SetActive(true);
        // 150 + 48.5 makes 198.5 active seconds, three frames short of 200; the 1.5 s that follow
        // complete the sum.
        _host.Advance(48.5);
        Assert.False(shown.ActiveSelf);
        _host.Advance(1.5);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void After_a_switch_the_next_activation_waits_the_whole_delay_again()
    {
        var (owner, shown, hidden) = Timed(1);
        _host.Start(_root);
        _host.Advance(1.25);
        Assert.True(shown.ActiveSelf);

        // The first switch is undone by hand, so that the later asserts can only be met by a
        // second one.
        shown.SetActive(false);
        hidden.SetActive(true);
        owner.SetActive(false);
        owner.SetActive(true);
        // Time left over from the first run would make the timer fire within these 0.75 s; it must
        // wait for the full second, which the next 0.5 s pass.
        _host.Advance(0.75);
        Assert.False(shown.ActiveSelf);
        _host.Advance(0.5);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void A_timer_that_switches_itself_off_ends_there_and_waits_anew_when_shown_again()
    {
        var later = _root.CreateChild("later");
        later.SetActive(false);
        var owner = _root.CreateChild("timer");
        var afterOwn = _root.CreateChild("after own");
        // The timer's own object comes first in its off list. Switching it off must not stop the
        // pass midway, so afterOwn, next in the list, has to go off as well.
        owner.AddComponent(new ActDisOnTime { myTm = 1, myAct = [later], myDis = [owner, afterOwn] });
        _host.Start(_root);

        _host.Advance(1.25);
        Assert.False(owner.ActiveSelf);
        Assert.Empty(_host.Log.Warnings);
        Assert.False(afterOwn.ActiveSelf);
        Assert.Equal(0, _host.Runtime.Tasks.Count);

        later.SetActive(false);
        owner.SetActive(true);
        _host.Advance(0.75);
        Assert.False(later.ActiveSelf);
        _host.Advance(0.5);
        Assert.True(later.ActiveSelf);
    }

    [Fact]
    public void An_object_in_both_lists_ends_switched_off()
    {
        var both = _root.CreateChild("both");
        both.SetActive(false);
        var immediate = _root.AddComponent(new ActDisObj { actObj = [both], disObj = [both] });
        var timedBoth = _root.CreateChild("timed both");
        timedBoth.SetActive(false);
        // With a delay of 0 this one switches during Start, while the ActDisObj above waits for
        // the call to GoActDis. In both, the on list runs before the off list, so the off list has
        // the last word.
        _root.CreateChild("timer").AddComponent(new ActDisOnTime { myTm = 0, myAct = [timedBoth], myDis = [timedBoth] });
        _host.Start(_root);

        immediate.GoActDis();

        Assert.False(both.ActiveSelf);
        Assert.False(timedBoth.ActiveSelf);
    }

    [Fact]
    public void The_immediate_switch_switches_each_list_in_order()
    {
        var on = new[] { _root.CreateChild("a"), _root.CreateChild("b") };
        var off = new[] { _root.CreateChild("c"), _root.CreateChild("d") };
        // New objects start switched on, so these are turned off first; otherwise the assert on
        // them would pass with nothing done.
        foreach (var o in on)
        {
            o.SetActive(false);
        }

        var immediate = _root.AddComponent(new ActDisObj { actObj = on, disObj = off });
        _host.Start(_root);

        immediate.GoActDis();

        Assert.All(on, o => Assert.True(o.ActiveSelf));
        Assert.All(off, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Groups_are_made_fully_opaque()
    {
        var groups = new[] { _root.CreateChild("g1"), _root.CreateChild("g2") };
        // Two different starting values show that alpha is set to 1 outright, not raised by some
        // amount.
        groups[0].AddComponent(new GroupAlpha { alpha = 0 });
        groups[1].AddComponent(new GroupAlpha { alpha = 0.3f });
        var opaque = _root.AddComponent(new ActCanvGroop { myActObj = groups });
        _host.Start(_root);

        opaque.ActCanv();

        Assert.All(groups, g => Assert.Equal(1f, g.Require<GroupAlpha>().alpha));
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.35f)]
    [InlineData(3f)]
    public void The_pulse_stays_within_zero_and_one_and_turns_on_the_same_pass(float frame)
    {
        var images = new[] { _root.CreateChild("i1"), _root.CreateChild("i2") };
        foreach (var o in images)
        {
            o.AddComponent(new Image { color = new Colour(0.2f, 0.4f, 0.6f, 1f) });
        }

        var pulse = _root.AddComponent(new ChangeAlfa { myObj = images });
        _host.FrameTime = frame;
        _host.Start(_root);

        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            // Read from the last image in the list, which shows that the pass went beyond the
            // first.
            var colour = images[1].Require<Image>().color;
            Assert.Equal((0.2f, 0.4f, 0.6f), (colour.r, colour.g, colour.b));
            Assert.InRange(colour.a, 0f, 1f);
            // spd holds the current alpha itself, and dir the direction of change: 1 for rising,
            // -1 for falling.
            Assert.Equal(pulse.spd, colour.a);
            if (colour.a == 0f)
            {
                Assert.Equal(1f, pulse.dir);
            }

            // The first pass is exempt: an alpha of 1 there need not mean that the pulse has just
            // climbed to the top and turned.
            if (colour.a == 1f && i > 0)
            {
                Assert.Equal(-1f, pulse.dir);
            }

            seen.Add(colour.a);
        }
        // The pulse must touch exactly 0 at least once in 60 passes, even when a 3 s frame
        // overshoots; otherwise the check on turning at the bottom would never have run.
        Assert.Contains(0f, seen);
    }

    [Fact]
    public void A_pulse_switched_off_keeps_its_alpha_and_never_starts_again()
    {
        var image = _root.CreateChild("image");
        image.AddComponent(new Image());
        var owner = _root.CreateChild("pulse");
        owner.AddComponent(new ChangeAlfa { myObj = [image] });
        _host.FrameTime = 0.02f;
        _host.Start(_root);
        _host.Step(3);
        var kept = image.Require<Image>().color.a;

        owner.SetActive(false);
        owner.SetActive(true);
        _host.Step(10);

        Assert.Equal(kept, image.Require<Image>().color.a, 5);
        // The kept value lies well between 0 and 1, so the pulse was stopped midway and ten
        // further passes would have moved it visibly. Unlike the timer above, this component does
        // not resume when its object is switched on again.
        Assert.InRange(kept, 0.3f, 0.5f);
    }
}
