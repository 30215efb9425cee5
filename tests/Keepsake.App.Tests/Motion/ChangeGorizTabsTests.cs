/*
 * Checks the carousel that slides a chosen panel from a parking mark to a centre mark and back.
 * The constructor places three panels, A in the centre and the others parked, and starts the host;
 * tests then call the control and advance time by known amounts. At a speed of 1000 over a
 * distance of 1000 a full slide takes one second, so positions can be worked out exactly. While a
 * panel slides in, the previous one is switched off and waits in prevTabSelect until it can be
 * parked; -1 there means none.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class ChangeGorizTabsTests
{
    private const float Parking = 1000;
    private const float Centre = 0;

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _carousel;
    private readonly SceneObject[] _tabs;
    private readonly ChangeGorizTabs _tabsControl;

    public ChangeGorizTabsTests()
    {
        // The marks' parent is shifted by -200 and scaled by 2, which the expressions below undo:
        // the parking mark gets local x 600, and 600 * 2 - 200 = 1000 in the world.
        var root = new SceneObject("root");
        var marks = root.Frame("marks", -200, 30, 2);
        var start = marks.At("parking", (Parking + 200) / 2, 7);
        var end = marks.At("centre", (Centre + 200) / 2, 7);
        // Marks and panels sit under differently moved and scaled parents: only world x compares.
        _carousel = root.Frame("carousel", 100, 0, 0.5f);
        _tabs = new[] { Panel("A", Centre), Panel("B", Parking), Panel("C", Parking) };
        _tabsControl = _carousel.AddComponent(new ChangeGorizTabs { myTabs = _tabs, startobj = start, endobj = end, spd = 1000 });
        _host.Start(root);
    }

    private SceneObject Panel(string name, float x)
    {
        var panel = _carousel.CreateChild(name);
        // Set after parenting, so the carousel's own shift and scale do not alter it. The 5
        // differs from the marks' 7, so a slide that copied more than x from a mark would show.
        panel.Position = new System.Numerics.Vector3(x, 5, 1);
        return panel;
    }

    [Fact]
    public void A_new_choice_switches_the_old_panel_off_at_once_and_parks_it_when_the_new_one_arrives()
    {
        _tabsControl.GoActCenter(1);
        Assert.False(_tabs[0].ActiveSelf);
        Assert.Equal(0, _tabsControl.prevTabSelect);

        // 0.4 s at 1000 per second covers 400, so the panel goes from 1000 to 600.
        _host.StepBy(0.4f);
        Assert.Equal(600, _tabs[1].Position.X);
        Assert.False(_tabs[0].ActiveSelf);

        // Three more seconds would carry the panel far beyond the centre; it must stop on the
        // mark, and only then is the old panel parked and switched on again.
        _host.StepBy(3f);

        Assert.Equal(new System.Numerics.Vector3(Centre, 5, 1), _tabs[1].Position);
        Assert.True(_tabs[0].ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(Parking, 5, 1), _tabs[0].Position);
        Assert.Equal((1, -1, ""), (_tabsControl.curTabSelect, _tabsControl.prevTabSelect, _tabsControl.status));
    }

    [Fact]
    public void A_frame_that_lands_exactly_on_a_mark_has_not_passed_it_so_arrival_comes_on_the_next_tick()
    {
        _tabsControl.GoActCenter(1);
        // Exactly one second ends on 0. The control waits until a step goes past the mark, so
        // status and prevTabSelect change one tick later, with the position held at the mark.
        _host.StepBy(1f);
        Assert.Equal(Centre, _tabs[1].Position.X);
        Assert.Equal(("tocenter", 0), (_tabsControl.status, _tabsControl.prevTabSelect));
        Assert.False(_tabs[0].ActiveSelf);
        _host.Step();
        Assert.Equal(Centre, _tabs[1].Position.X);
        Assert.Equal(("", -1), (_tabsControl.status, _tabsControl.prevTabSelect));
        Assert.True(_tabs[0].ActiveSelf);

        // The same rule on the way out: at exactly 1000 the panel is still current, and the next
        // tick clears it.
        _tabsControl.GoActBack();
        _host.StepBy(1f);
        Assert.Equal(Parking, _tabs[1].Position.X);
        Assert.Equal(("toright", 1), (_tabsControl.status, _tabsControl.curTabSelect));
        _host.Step();
        Assert.Equal(Parking, _tabs[1].Position.X);
        Assert.Equal(("", -1), (_tabsControl.status, _tabsControl.curTabSelect));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void A_choice_of_a_panel_the_carousel_lacks_is_a_warning_naming_it(int k)
    {
        // Valid panels are 0 to 2, so these values fall on either side; the warning must give both
        // the count and the bad index.
        _tabsControl.GoActCenter(k);
        _host.Step();

        Assert.Contains(_host.Log.Warnings, w => w.Contains($"has 3 panels, no panel {k}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_choice_during_a_slide_parks_the_panel_that_was_waiting()
    {
        _tabsControl.GoActCenter(1);
        _host.StepBy(0.4f);

        // Panel 0 was still waiting, so it is parked and switched on at once. Panel 1, caught in
        // mid-slide, takes its place as the one switched off until panel 2 arrives.
        _tabsControl.GoActCenter(2);

        Assert.True(_tabs[0].ActiveSelf);
        Assert.Equal(Parking, _tabs[0].Position.X);
        Assert.False(_tabs[1].ActiveSelf);
        _host.StepBy(5f);
        Assert.Equal(Centre, _tabs[2].Position.X);
        Assert.True(_tabs[1].ActiveSelf);
        Assert.Equal(Parking, _tabs[1].Position.X);
        Assert.All(_tabs, t => Assert.True(t.ActiveSelf));
    }

    [Fact]
    public void Choosing_the_current_panel_changes_nothing_even_while_it_slides_out()
    {
        _tabsControl.GoActBack();
        _host.StepBy(0.5f);

        // Panel 0 remains current until it has left, so this call is ignored. It goes on from 500
        // to 900; had it turned back, it would be at 100.
        _tabsControl.GoActCenter(0);
        _host.StepBy(0.4f);

        Assert.Equal(900, _tabs[0].Position.X);
        Assert.Equal("toright", _tabsControl.status);
        _host.StepBy(1f);
        Assert.Equal(Parking, _tabs[0].Position.X);
        Assert.Equal((-1, ""), (_tabsControl.curTabSelect, _tabsControl.status));
    }

    [Fact]
    public void After_sliding_out_nothing_is_current_back_does_nothing_and_a_choice_slides_in_alone()
    {
        _tabsControl.GoActBack();
        _host.StepBy(2f);
        // Nothing is current after the slide out, so a second call must not start another one.
        _tabsControl.GoActBack();
        Assert.Equal("", _tabsControl.status);

        _tabsControl.GoActCenter(1);
        _host.StepBy(2f);

        Assert.All(_tabs, t => Assert.True(t.ActiveSelf));
        Assert.Equal(-1, _tabsControl.prevTabSelect);
        Assert.Equal(Centre, _tabs[1].Position.X);
    }

    [Fact]
    public void Hide_hard_resets_panel_two_whatever_panel_is_chosen()
    {
        // Moved away from its parking place so that the reset can be seen.
        _tabs[2].Position = new(-300, 5, 1);
        var journal = new Keepsake.App.Tests.Platform.Journal();
        _tabs[2].AddComponent(new Keepsake.App.Tests.Platform.Probe { journal = journal, label = "C" });
        // Drops whatever was logged while the probe was attached, leaving only the reset's own off
        // and on.
        journal.Clear();

        // The argument chooses panel 1, yet panel 2 is the one reset. Unlike GoActCenter, this
        // leaves panel 0 on and records no previous panel.
        _tabsControl.HideHardAndGo(1);

        Assert.Equal(["C:deactivated", "C:activated"], journal);
        Assert.Equal(new System.Numerics.Vector3(Parking, 5, 1), _tabs[2].Position);
        Assert.True(_tabs[2].ActiveSelf);
        Assert.True(_tabs[0].ActiveSelf);
        Assert.Equal((1, -1, "tocenter"), (_tabsControl.curTabSelect, _tabsControl.prevTabSelect, _tabsControl.status));
    }

    [Fact]
    public void Without_saving_the_previous_panel_the_new_one_slides_in_over_the_old()
    {
        // With this off, the old panel is neither hidden nor remembered, so nothing parks it and
        // both end up at the centre.
        _tabsControl.savePrefSelect = false;

        _tabsControl.GoActCenter(2);
        _host.StepBy(2f);

        Assert.True(_tabs[0].ActiveSelf);
        Assert.Equal(Centre, _tabs[0].Position.X);
        Assert.Equal(Centre, _tabs[2].Position.X);
        Assert.Equal(-1, _tabsControl.prevTabSelect);
    }

    [Fact]
    public void The_slide_pauses_while_the_carousel_is_off()
    {
        _tabsControl.GoActCenter(1);
        _host.StepBy(0.25f);
        _carousel.SetActive(false);
        // These five seconds must not count: the slide resumes from 750 and another 0.25 s brings
        // it to 500.
        _host.StepBy(5f);
        _carousel.SetActive(true);

        Assert.Equal(750, _tabs[1].Position.X);
        _host.StepBy(0.25f);
        Assert.Equal(500, _tabs[1].Position.X);
        Assert.Equal("tocenter", _tabsControl.status);
    }
}
