using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class PopupWindowTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _panel;
    private readonly PopupWindow _popup;
    private readonly CallPopUp _caller;

    public PopupWindowTests()
    {
        var root = new SceneObject("root");
        var hidden = root.At("hidden", 0, -1000);
        var shown = root.At("shown", 0, 0);
        _panel = root.At("panel", 40, -1000, 3);
        _popup = _panel.AddComponent(new PopupWindow { startobj = hidden, endobj = shown, myPopup = _panel, spd = 1000 });
        _caller = root.AddComponent(new CallPopUp { myWin = _panel });
        _host.Start(root);
    }

    [Fact]
    public void Rising_ends_exactly_on_the_shown_mark_after_a_long_frame_and_logs_once_per_rising_tick()
    {
        _caller.CallWin();
        _host.StepBy(0.3f);
        _host.StepBy(0.3f);
        Assert.Equal(-400, _panel.Position.Y);

        _host.StepBy(5f);

        Assert.Equal(new System.Numerics.Vector3(40, 0, 3), _panel.Position);
        Assert.Equal("", _popup.status);
        _host.Step(3);
        Assert.Equal(3, _host.Log.Infos.Count(l => l == "......."));
    }

    [Fact]
    public void Hiding_while_rising_turns_the_panel_back_on_the_next_tick_and_it_rests_on_the_hidden_mark()
    {
        _caller.CallWin();
        _host.StepBy(0.5f);
        _popup.HideOnClick();

        _host.StepBy(0.1f);
        Assert.Equal(-600, _panel.Position.Y);
        _host.StepBy(10f);

        Assert.Equal(-1000, _panel.Position.Y);
        Assert.Equal("", _popup.status);
    }

    [Fact]
    public void A_panel_already_above_its_mark_is_set_onto_it_on_the_next_tick()
    {
        _panel.LocalPosition = new(40, 250, 3);
        _caller.CallWin();

        _host.Step();

        Assert.Equal(0, _panel.Position.Y);
        Assert.Equal("", _popup.status);
    }

    [Fact]
    public void Motion_pauses_while_the_pop_up_is_off_and_goes_on_from_the_same_place()
    {
        _caller.CallWin();
        _host.StepBy(0.25f);
        _panel.SetActive(false);
        _host.Step(20);
        Assert.Equal(-750, _panel.Position.Y);

        _panel.SetActive(true);
        _host.StepBy(0.25f);

        Assert.Equal(-500, _panel.Position.Y);
        Assert.Equal("up", _popup.status);
    }
}
