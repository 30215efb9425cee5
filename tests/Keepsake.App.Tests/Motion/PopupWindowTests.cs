/*
 * Checks a pop-up that rises to a shown mark and sinks to a hidden one, moved by a tick in every
 * frame while its status is "up" or "down". CallPopUp starts the rise and HideOnClick the fall.
 * Rising moves the object that carries PopupWindow, while sinking moves the one named in myPopup,
 * so the fixture uses a panel and a separate sheet. Each test starts a motion, steps the host by
 * chosen frame times and compares world heights.
 */
using System.Numerics;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class PopupWindowTests
{
    /// <summary>
    /// World heights of the two marks: 100 + 2 × -500 = -900 and 100 + 2 × 0 = 100. They lie 1000
    /// apart, one second of travel at the speed set below.
    /// </summary>
    private const float Hidden = -900, Shown = 100;

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _panel;
    private readonly SceneObject _sheet;
    private readonly PopupWindow _popup;
    private readonly CallPopUp _caller;

    // The marks and the two moving objects sit under differently moved and scaled parents, and the rising
    // panel is not the sinking one, so a motion that reads the wrong space or moves the wrong object shows.
    public PopupWindowTests()
    {
        var root = new SceneObject("root");
        var marks = root.Frame("marks", 0, 100, 2);
        var hidden = marks.At("hidden", 0, -500);
        var shown = marks.At("shown", 0, 0);
        var layer = root.Frame("layer", 0, -50, 0.5f);
        // The panel starts on the hidden mark, -50 + 0.5 × -1700 = -900, and the sheet on the
        // shown one, -50 + 0.5 × 300 = 100.
        _panel = layer.At("panel", 40, -1700, 3);
        _sheet = layer.At("sheet", -40, 300);
        _popup = _panel.AddComponent(new PopupWindow { startobj = hidden, endobj = shown, myPopup = _sheet, spd = 1000 });
        _caller = root.AddComponent(new CallPopUp { myWin = _panel });
        _host.Start(root);
    }

    [Fact]
    public void Rising_moves_its_own_object_in_world_units_and_ends_exactly_on_the_shown_mark_after_a_long_frame()
    {
        Assert.Equal(Hidden, _panel.Position.Y);
        _caller.CallWin();
        _host.StepBy(0.25f);
        _host.StepBy(0.25f);
        Assert.Equal(Hidden + 500, _panel.Position.Y);

        _host.StepBy(5f);

        Assert.Equal(new Vector3(20, Shown, 3), _panel.Position);
        // The same place in the layer's space: (100 + 50) / 0.5 = 300. The local x and z are as
        // they were built.
        Assert.Equal(new Vector3(40, 300, 3), _panel.LocalPosition);
        Assert.Equal(Shown, _sheet.Position.Y);
        Assert.Equal("", _popup.status);
        // An idle tick writes one line of dots. The count covers the whole test, so it also shows
        // that the three moving ticks wrote none.
        _host.Step(3);
        Assert.Equal(3, _host.Log.Infos.Count(l => l == "......."));
    }

    [Fact]
    public void Sinking_lowers_the_named_pop_up_at_once_even_while_rising_and_rests_it_on_the_hidden_mark()
    {
        _caller.CallWin();
        _host.StepBy(0.5f);
        _popup.HideOnClick();

        _host.StepBy(0.25f);
        Assert.Equal(Shown - 250, _sheet.Position.Y);
        // The rise stopped where the hide call found it: with one status for both directions, the
        // panel is left halfway at -400.
        Assert.Equal(Hidden + 500, _panel.Position.Y);
        _host.StepBy(10f);

        Assert.Equal(new Vector3(-20, Hidden, 0), _sheet.Position);
        Assert.Equal("", _popup.status);
    }

    [Fact]
    public void A_frame_that_lands_exactly_on_a_mark_has_not_passed_it_so_the_motion_ends_on_the_next_tick()
    {
        _caller.CallWin();
        // Exactly 1000 units, so the height equals the mark. Only a height beyond the mark ends
        // the motion, hence the status is still "up" until another tick overshoots and is set
        // back.
        _host.StepBy(1f);
        Assert.Equal(Shown, _panel.Position.Y);
        Assert.Equal("up", _popup.status);
        _host.Step();
        Assert.Equal(Shown, _panel.Position.Y);
        Assert.Equal("", _popup.status);

        _popup.HideOnClick();
        _host.StepBy(1f);
        Assert.Equal(Hidden, _sheet.Position.Y);
        Assert.Equal("down", _popup.status);
        _host.Step();
        Assert.Equal(Hidden, _sheet.Position.Y);
        Assert.Equal("", _popup.status);
    }

    [Fact]
    public void A_panel_already_above_its_mark_is_set_onto_it_on_the_next_tick()
    {
        _panel.SetWorldY(Shown + 250);
        _caller.CallWin();

        // The tick finds the panel beyond the mark and puts it there, so it drops 250 units in one
        // frame instead of travelling.
        _host.Step();

        Assert.Equal(Shown, _panel.Position.Y);
        Assert.Equal("", _popup.status);
    }

    [Fact]
    public void Motion_pauses_while_the_pop_up_is_off_and_goes_on_from_the_same_place()
    {
        _caller.CallWin();
        _host.StepBy(0.25f);
        _panel.SetActive(false);
        // Ticks do not reach the panel while it is off, and the status keeps "up", which lets the
        // motion go on later without a new call.
        _host.Step(20);
        Assert.Equal(Hidden + 250, _panel.Position.Y);

        _panel.SetActive(true);
        _host.StepBy(0.25f);

        Assert.Equal(Hidden + 500, _panel.Position.Y);
        Assert.Equal("up", _popup.status);
    }
}
