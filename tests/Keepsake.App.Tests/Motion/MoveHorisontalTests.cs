/*
 * Checks a page that slides sideways between a closed and an open mark, and the objects that are
 * switched on when it is open. The constructor builds the tree and starts the host; a test then
 * calls MoveLeft or MoveBackFLeft and steps frames of chosen length to compare exact positions. A
 * slide makes its first pass inside the call, using the last frame's time, and the rest once per
 * frame. CheckBack and CheckDelite are tested apart from the sliding, through the names their
 * buttons write to _presses.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class MoveHorisontalTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _page;
    private readonly SceneObject _window;
    private readonly SceneObject _deleteParent;
    private readonly SceneObject _delete;
    private readonly SceneObject[] _shownWhenOpen;
    private readonly MoveHorisontal _slider;
    private readonly List<string> _presses = new();

    public MoveHorisontalTests()
    {
        // Both marks stand at y 99 and the page at y 20, z 2, so a slide that copied more than x
        // from a mark would show.
        var root = new SceneObject("root");
        var closed = root.At("closed", 0, 99);
        var open = root.At("open", -1000, 99);
        _page = root.At("page", 0, 20, 2);
        _shownWhenOpen = [root.At("list A", 0), root.At("list B", 0)];
        foreach (var o in _shownWhenOpen)
        {
            o.SetActive(false);
        }
        // Moved and scaled, so that the window's local x (here (x - 300) / 2) differs from the world x that counts.
        _window = root.Frame("window frame", 300, 0, 2).At("window", 0);
        _deleteParent = root.CreateChild("delete row");
        _delete = _deleteParent.PressButton("delete", _presses);
        var back = root.PressButton("back", _presses);
        _slider = _page.AddComponent(new MoveHorisontal
        {
            startobj = closed, leftobj = open, actAfterMove = _shownWhenOpen,
            mybackBut = back, myWin = _window, myDelBut = _delete,
        });
        _host.Start(root);
    }

    [Fact]
    public void Sliding_left_stops_exactly_on_the_open_mark_and_then_switches_the_list_on()
    {
        _slider.MoveLeft();
        _host.StepBy(0.4f);
        Assert.Equal(-400, _page.Position.X);

        // At 1000 units a second this frame would carry the page 3000 further; it must be held at
        // -1000. The list follows one frame later, hence the separate step.
        _host.StepBy(3f);
        Assert.Equal(new System.Numerics.Vector3(-1000, 20, 2), _page.Position);
        Assert.All(_shownWhenOpen, o => Assert.False(o.ActiveSelf));

        _host.Step();
        Assert.All(_shownWhenOpen, o => Assert.True(o.ActiveSelf));
        Assert.Equal(-1000, _page.Position.X);
    }

    [Fact]
    public void Sliding_back_uses_its_own_speed_and_switches_the_list_off_on_the_closed_mark()
    {
        _slider.MoveLeft();
        _host.Step(3);
        _host.StepBy(1.1f);
        // Switches the list on and also makes the last frame a normal 0.02 s one; after the 1.1 s
        // frame the first pass back would be far longer.
        _host.Step();

        // The first pass runs inside the call, with the last frame's 0.02 s: 80 units.
        _slider.MoveBackFLeft();
        Assert.Equal(-920, _page.Position.X);
        // 4000 units a second for 0.1 s gives 400, from -920 to -520.
        _host.StepBy(0.1f);
        Assert.Equal(-520, _page.Position.X);
        _host.Step(20);

        Assert.Equal(0, _page.Position.X);
        Assert.All(_shownWhenOpen, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_slide_ends_for_good_when_the_page_is_switched_off()
    {
        _slider.MoveLeft();
        _host.StepBy(0.25f);
        _page.SetActive(false);
        _page.SetActive(true);
        // Two seconds of frames, enough for a surviving slide to reach the open mark.
        _host.Step(100);

        Assert.Equal(-250, _page.Position.X);
        Assert.All(_shownWhenOpen, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_new_slide_ends_the_one_in_progress_so_the_page_rests_on_the_new_mark_with_the_list_to_match()
    {
        _slider.MoveLeft();
        _host.StepBy(0.5f);

        _slider.MoveBackFLeft();
        // 60 frames are 1.2 s, in which a left slide still alive would cover the 1000 units and
        // switch the list on.
        _host.Step(60);

        Assert.Equal(0, _page.Position.X);
        Assert.All(_shownWhenOpen, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Only_the_newest_slide_moves_the_page()
    {
        // Halfway between the marks, so neither first pass is cut short by reaching one.
        _page.LocalPosition = new(-500, 20, 2);
        _host.Step();

        // Each first pass runs inside its call with the last frame's 0.02 s: +80 back, then -20 left.
        _slider.MoveBackFLeft();
        _slider.MoveLeft();
        Assert.Equal(-440, _page.Position.X, 0.01f);
        _host.StepBy(0.1f);

        // The left slide alone adds -100; with the slide back still running too, the page would
        // have gone right.
        Assert.Equal(-540, _page.Position.X, 0.01f);
    }

    [Theory]
    [InlineData(-100f, false)]
    [InlineData(-100.5f, true)]
    [InlineData(0f, false)]
    [InlineData(-1080f, true)]
    public void Back_is_pressed_only_while_the_window_stands_left_of_minus_100(float windowX, bool pressed)
    {
        // This sets the world x. At world 0 the local x is -150, so a check on the local value
        // would press wrongly.
        _window.Position = new(windowX, 0, 0);

        _slider.CheckBack();

        Assert.Equal(pressed ? ["back"] : [], _presses);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Delete_is_pressed_when_its_own_flag_is_on_whatever_its_parents_are(bool own, bool parent, bool pressed)
    {
        _delete.SetActive(own);
        _deleteParent.SetActive(parent);

        _slider.CheckDelite();

        Assert.Equal(pressed ? ["delete"] : [], _presses);
    }
}
