/*
 * Checks a switch that shows one entry of the saved share settings and animates an image fill and
 * a scrollbar together. StartWithSetting stores a player record and starts the host, after which
 * the tests call ChangeStatus and look at the controls, the record and the stored text. The look
 * is designed at 0.5, which is neither end, so a test can tell an untouched control from an
 * animated one. A test that wants a slow animation sets spd before the start.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class ShareSwitchTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root = new("root");
    private readonly Image _fill;
    private readonly Scrollbar _bar;
    private readonly ScrollOnBut _switch;

    public ShareSwitchTests()
    {
        _root.AddComponent(new GameParamsController());
        var fill = _root.CreateChild("fill");
        _fill = fill.AddComponent(new Image { fillAmount = 0.5f });
        var switchObject = _root.CreateChild("switch");
        _bar = switchObject.AddComponent(new Scrollbar { value = 0.5f });
        // myNum 1 selects the middle setting, the same entry that StartWithSetting varies between
        // two that stay false.
        _switch = switchObject.AddComponent(new ScrollOnBut { myFill = fill, myNum = 1 });
    }

    private GameParams Record => _host.Runtime.Records().playerParams;

    private void StartWithSetting(bool on)
    {
        // The record has to be stored before the start, because the switch takes its first state
        // from it.
        _host.Preferences.SetString("player", RecordJson.Write(new GameParams { myShareSetting = [false, on, false] }));
        _host.Start(_root);
    }

    [Fact]
    public void A_setting_that_is_off_at_start_runs_no_animation_and_keeps_the_designed_look()
    {
        StartWithSetting(false);
        _host.Step(5);

        Assert.False(_switch.status);
        Assert.Equal((0.5f, 0.5f), (_fill.fillAmount, _bar.value));
    }

    [Fact]
    public void A_setting_that_is_on_at_start_fills_the_switch()
    {
        StartWithSetting(true);
        _host.Step();

        Assert.True(_switch.status);
        Assert.Equal((1f, 1f), (_fill.fillAmount, _bar.value));
    }

    [Fact]
    public void At_the_default_rate_a_toggle_reaches_its_end_before_it_returns_and_each_toggle_saves()
    {
        StartWithSetting(false);
        _host.Step();
        // Counted after the start so that the fixture's own write is left out; the two toggles
        // must then add exactly one write each.
        var writes = _host.Preferences.Writes;

        _switch.ChangeStatus(1);
        Assert.Equal((1f, 1f), (_fill.fillAmount, _bar.value));
        Assert.True(Record.myShareSetting[1]);

        _switch.ChangeStatus(1);
        Assert.Equal((0f, 0f), (_fill.fillAmount, _bar.value));
        Assert.False(Record.myShareSetting[1]);
        Assert.Equal(writes + 2, _host.Preferences.Writes);
        Assert.Contains("\"myShareSetting\":[false,false,false]", _host.Preferences.Values["player"]);
    }

    [Fact]
    public void A_toggle_during_a_slow_animation_ends_it_and_the_fill_rests_at_the_new_state()
    {
        _switch.spd = 1;
        StartWithSetting(false);
        _host.Step();

        _switch.ChangeStatus(1);
        _host.Step(20);
        // Twenty frames make 0.4 s at a rate of 1, so the animation is still on its way when the
        // second toggle comes.
        Assert.InRange(_fill.fillAmount, 0.3f, 0.5f);

        _switch.ChangeStatus(1);
        _host.Step(200);

        Assert.Equal((0f, 0f), (_fill.fillAmount, _bar.value));
        // No task may be left: a first animation still running would pull the fill towards 1
        // against the second.
        Assert.Equal(0, _host.Runtime.Tasks.Count);
    }

    [Fact]
    public void The_animation_ends_for_good_when_the_switch_is_switched_off()
    {
        _switch.spd = 1;
        StartWithSetting(false);
        _host.Step();
        _switch.ChangeStatus(1);
        _host.Step(10);
        var kept = _fill.fillAmount;

        _switch.Owner.SetActive(false);
        _switch.Owner.SetActive(true);
        // Two seconds would be enough to finish at this rate, so an unchanged fill means that the
        // animation did not resume or restart.
        _host.Step(100);

        Assert.Equal(kept, _fill.fillAmount);
        // The setting is stored by the toggle itself and does not depend on the animation reaching
        // its end.
        Assert.True(Record.myShareSetting[1]);
    }
}
