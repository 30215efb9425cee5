/*
 * Covers several small components, one or two tests each: a spin, a mask pulse, growing dots,
 * button pushers, a link opener and a debug control. The tests share an empty root and a host that
 * is not yet started. Each adds its components, starts the host and steps it with a frame time
 * chosen to make the expected values easy to work out. MaskPulse is the exception, as it builds
 * the tree and starts the host for its callers.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class SmallEffectsTests
{
    private readonly SceneObject _root = new("root");
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_spin_turns_at_its_rate_and_pauses_while_off()
    {
        _host.FrameTime = 0.25f;
        var spinner = _root.CreateChild("spinner");
        spinner.AddComponent(new SimpleRotation { spd = 100 });
        _host.Start(_root);

        // Two quarter-second frames at 100 degrees a second give 50 degrees. The ten frames while
        // off add nothing, and the last two bring the total to 100.
        _host.Step(2);
        Assert.Equal(50, spinner.LocalRotation);
        spinner.SetActive(false);
        _host.Step(10);
        spinner.SetActive(true);
        _host.Step(2);

        Assert.Equal(100, spinner.LocalRotation);
    }

    [Fact]
    public void The_spin_stays_within_one_turn()
    {
        var spinner = _root.CreateChild("spinner");
        spinner.AddComponent(new SimpleRotation { spd = -90 });
        _host.Start(_root);

        _host.StepBy(10.5f);

        // The full turn is -90 × 10.5 = -945 degrees; taking off two whole turns leaves -225. The
        // sign is kept, so the angle is not brought into 0 to 360.
        Assert.Equal(-225, spinner.LocalRotation);
    }

    private (SceneObject Owner, SoftMask Mask, BeautTextSetting Pulse) MaskPulse()
    {
        var owner = _root.CreateChild("title");
        owner.AddComponent(new Text { text = "Keepsake" });
        // A value other than zero, so that the test can see the start of the pulse overwrite it.
        var mask = owner.AddComponent(new SoftMask { cutOff = 0.7f });
        var pulse = owner.AddComponent(new BeautTextSetting());
        _host.Start(_root);
        return (owner, mask, pulse);
    }

    [Fact]
    public void The_mask_pulse_starts_from_zero_rises_for_a_second_and_falls_back_turning_only_once_past_an_end()
    {
        _host.FrameTime = 0.25f;
        var (_, mask, _) = MaskPulse();
        // The start alone sets the mask to zero; no frame has run yet.
        Assert.Equal(0, mask.cutOff);

        var levels = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
            levels.Add(mask.cutOff);
        }

        // Landing exactly on 1 is not above it, so the turn comes on the pass after.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f], levels);
    }

    [Theory]
    [InlineData(1.7f)]
    [InlineData(25f)]
    public void A_long_frame_never_drives_the_mask_out_of_zero_to_one(float frame)
    {
        var (_, mask, _) = MaskPulse();
        for (var i = 0; i < 5; i++)
        {
            // From zero, a step of 1.7 or 25 would leave the range at once, and repeating it tries
            // the limits in both directions.
            _host.StepBy(frame);
            Assert.InRange(mask.cutOff, 0f, 1f);
        }
    }

    [Fact]
    public void The_mask_holds_while_the_pulse_is_not_active_or_its_object_is_off()
    {
        _host.FrameTime = 0.25f;
        var (owner, mask, pulse) = MaskPulse();
        _host.Step();
        pulse.activestate = false;
        _host.Step(3);
        // One frame gave 0.25 and the three frames with activestate off added nothing. After the
        // second pause, with the object off, a single frame goes on upwards to 0.5, so level and
        // direction are both kept.
        Assert.Equal(0.25f, mask.cutOff);

        pulse.activestate = true;
        owner.SetActive(false);
        _host.Step(3);
        owner.SetActive(true);
        _host.Step();
        Assert.Equal(0.5f, mask.cutOff);
    }

    [Fact]
    public void The_dots_grow_to_four_in_the_first_cycle_and_to_three_in_every_later_one()
    {
        _host.FrameTime = 0.3f;
        var owner = _root.CreateChild("searching");
        var text = owner.AddComponent(new Text { text = "designed" });
        owner.AddComponent(new AddPoints());
        _host.Start(_root);

        // The first entry is taken before any frame and shows that the start has already replaced
        // the designed text.
        var shown = new List<string> { text.text };
        for (var i = 0; i < 11; i++)
        {
            // Two frames of 0.3 s bring exactly one change, so each entry in the list is one step
            // of the cycle.
            _host.Step(2);
            shown.Add(text.text);
        }

        const string B = "Searching QR code";
        Assert.Equal(
            [B, B + ".", B + "..", B + "...", B + "....", B, B + ".", B + "..", B + "...", B, B + ".", B + ".."],
            shown);
    }

    [Fact]
    public void The_dots_are_added_to_whatever_the_text_shows_until_the_next_reset()
    {
        _host.FrameTime = 0.3f;
        var owner = _root.CreateChild("searching");
        var text = owner.AddComponent(new Text());
        owner.AddComponent(new AddPoints { myString = "Wait" });
        _host.Start(_root);
        _host.Step(2);

        // This also drops the one dot already shown. Six frames then add the last three dots of
        // the first cycle to the new text, and the next change restores myString.
        text.text = "Other";
        _host.Step(6);
        Assert.Equal("Other...", text.text);
        _host.Step(2);
        Assert.Equal("Wait", text.text);
    }

    [Fact]
    public void Pushers_press_their_buttons_in_order_and_an_empty_list_presses_nothing()
    {
        var presses = new List<string>();
        var a = _root.PressButton("a", presses);
        var b = _root.PressButton("b", presses);
        // Button b cannot be used by hand, yet the pushers must still press it; interactable does
        // not stop a press made from code.
        b.Require<Button>().interactable = false;
        var one = _root.AddComponent(new PushAnyButton { myButToPush = b });
        var many = _root.AddComponent(new PushMultipleButtons { myButToPush = [b, a] });
        // The list is left at its default, and pushing must then do nothing rather than fail.
        var none = _root.AddComponent(new PushMultipleButtons());
        _host.Start(_root);

        none.pushSmth();
        Assert.Empty(presses);
        one.pushSmth();
        many.pushSmth();

        Assert.Equal(["b", "b", "a"], presses);
    }

    [Theory]
    [InlineData("https://near.org/event", true)]
    [InlineData("http://127.0.0.1:5000/rewards", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("/usr/bin/gnome-calculator", false)]
    [InlineData("https://example.com/\nsecond line", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string address, bool opened)
    {
        var link = _root.AddComponent(new GoToURL { myURL = address });
        _host.Start(_root);

        link.ToURL();

        // An accepted address reaches the browser exactly as written, capitals included. A refused
        // one opens nothing and leaves one warning, and that holds for the empty address and for a
        // web address with a line break in it.
        Assert.Equal(opened ? [address] : [], _host.Browser.Opened);
        Assert.Equal(opened ? 0 : 1, _host.Log.Warnings.Count());
    }

    [Fact]
    public void The_debug_control_loads_screen_tree_number_one_at_the_end_of_the_frame()
    {
        var trees = new CodeTreeSource();
        var control = _root.AddComponent(new TestControlInfo());
        trees.Add("Start", () => _root);
        // Trees are numbered from zero in the order they are added, so this second one is number
        // 1, the one GoDebug asks for.
        trees.Add("Diagnostics", () => new SceneObject("diagnostics root"));
        _host.Trees = trees;
        _host.Start("Start");

        control.GoDebug();
        // The request only takes effect at the end of a frame, so the current tree is still the
        // old one right after the call.
        Assert.Equal("Start", _host.Tree.Name);
        _host.Step();

        Assert.Equal("Diagnostics", _host.Tree.Name);
    }

    [Fact]
    public void Without_a_second_screen_tree_the_debug_control_says_so_and_stays()
    {
        var control = _root.AddComponent(new TestControlInfo());
        _host.Start(_root);

        control.GoDebug();
        // A frame has to pass before the check, or a load that was merely waiting would go
        // unnoticed.
        _host.Step();

        Assert.Equal("Start", _host.Tree.Name);
        Assert.Contains(_host.Log.Warnings, w => w.Contains("no screen tree number 1"));
    }
}
