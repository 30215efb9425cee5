/*
 * Feeds pointer, wheel and key frames to the input dispatcher over a headless scene and checks
 * which button, toggle, field or scroll view reacts. A test builds its tree under Root, calls
 * Start to create the host and dispatcher, then sends input through Frame or Click. Buttons made
 * by AddButton write their names into _clicks, so the entries and their order are the result
 * compared. Positions are canvas units measured from the root's centre with y upwards, and Screen
 * converts them to pointer positions. xUnit builds a new instance for each test case, so the lists
 * start empty.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class InputDispatcherTests
{
    /// <summary>
    /// 450 by 800 has the same 9:16 shape as the 1080 by 1920 root, so both axes scale by the same
    /// factor.
    /// </summary>
    private readonly CanvasViewport _viewport = new(450, 800);
    private readonly List<string> _clicks = new();
    private HeadlessHost _host = new();
    private InputDispatcher _dispatcher = null!;

    /// <summary>
    /// Must run after the tree is built and before the first Frame or Click: the dispatcher field
    /// is null until then, and the dispatcher works on the runtime of the host started here.
    /// </summary>
    private void Start(SceneObject root)
    {
        _host = new HeadlessHost().Start(root);
        _dispatcher = new InputDispatcher(_host.Runtime);
    }

    /// <summary>
    /// Input is applied before the host steps, so the step that follows already sees the focus,
    /// text and scroll position this input produced.
    /// </summary>
    private void Frame(InputFrame frame)
    {
        _dispatcher.Apply(frame, _viewport);
        _host.Step();
    }

    private Vector2 Screen(float x, float y) => _viewport.ToScreen(new Vector2(x, y));

    /// <summary>
    /// A click takes two frames at one spot: the press has Down and Pressed set, the release has
    /// Released set and Down left false. A test that moves between the two sends the frames itself.
    /// </summary>
    private void Click(float x, float y)
    {
        Frame(new InputFrame { Pointer = Screen(x, y), Down = true, Pressed = true });
        Frame(new InputFrame { Pointer = Screen(x, y), Released = true });
    }

    /// <summary>
    /// Siblings added later lie on top, so the order of AddButton calls decides which button covers
    /// another. The recording action is added first and therefore runs before any action a test
    /// adds to the same button. Without an image the object has nothing but the button itself to
    /// take a press.
    /// </summary>
    private SceneObject AddButton(SceneObject parent, string name, Vector2 at, Vector2 size, bool withImage = true)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        if (withImage)
        {
            o.AddComponent(new Image());
        }

        var button = o.AddComponent(new Button());
        button.onClick.Add(() => _clicks.Add(name), "record " + name);
        return o;
    }

    private static SceneObject Root() => new("Root") { Size = new Vector2(1080, 1920) };

    [Fact]
    public void A_click_on_overlapping_buttons_runs_only_the_topmost()
    {
        var root = Root();
        AddButton(root, "Below", new(0, 0), new(400, 400));
        AddButton(root, "Above", new(100, 0), new(400, 400));
        Start(root);

        // Below spans x -200 to 200 and Above spans -100 to 300. The point 150 lies in both, so
        // Above must win; -150 lies in Below alone, which shows that it still works where it is
        // uncovered.
        Click(150, 0);
        Click(-150, 0);

        Assert.Equal(["Above", "Below"], _clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("group transparent")]
    public void A_button_that_cannot_take_presses_does_nothing(string why)
    {
        var root = Root();
        var holder = root.CreateChild("Holder");
        var button = AddButton(holder, "Button", new(0, 0), new(400, 400));
        // Each case blocks the same centred button in one way, on the button itself or on its
        // parent, before the host starts. A switch on the parent has to reach the child for the
        // click list to stay empty.
        switch (why)
        {
            case "inactive": button.SetActive(false); break;
            case "inactive parent": holder.SetActive(false); break;
            case "not interactable": button.Require<Button>().interactable = false; break;
            case "group not interactable": holder.AddComponent(new GroupAlpha { interactable = false }); break;
            case "group transparent": holder.AddComponent(new GroupAlpha { alpha = 0 }); break;
        }
        Start(root);

        Click(0, 0);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void Presses_pass_through_skipped_objects_to_the_button_below()
    {
        var root = Root();
        AddButton(root, "Below", new(0, 0), new(400, 400));
        var group = root.CreateChild("PassThrough");
        group.AddComponent(new GroupAlpha { interactable = false });
        AddButton(group, "Overlay", new(0, 0), new(400, 400));
        // This object comes last and so lies on top of both others, but it has no image and its
        // button is off. The press has to fall through it, then through the overlay in the
        // non-interactable group, to reach Below.
        var disabled = AddButton(root, "Disabled", new(0, 0), new(400, 400), withImage: false);
        disabled.Require<Button>().interactable = false;
        Start(root);

        Click(0, 0);

        Assert.Equal(["Below"], _clicks);
    }

    [Fact]
    public void A_blocking_image_on_top_swallows_the_press_but_a_label_inside_a_button_passes_it_up()
    {
        var root = Root();
        var button = AddButton(root, "Button", new(0, 0), new(400, 400));
        var label = button.CreateChild("Icon");
        label.Size = new Vector2(100, 100);
        label.AddComponent(new Image());
        var cover = root.CreateChild("Cover");
        cover.LocalPosition = new Vector3(150, 0, 0);
        cover.Size = new Vector2(100, 400);
        cover.AddComponent(new Image());
        Start(root);

        // At 0 the press meets the icon, which has no button of its own, and climbs to the parent
        // that has one. At 150 it meets Cover, spanning x 100 to 200, whose parents hold no
        // button. Button also spans that point, but the image on top ends the search, so one entry
        // is recorded and not two.
        Click(0, 0);
        Click(150, 0);

        Assert.Equal(["Button"], _clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var root = Root();
        AddButton(root, "Left", new(-300, 0), new(200, 200));
        AddButton(root, "Right", new(300, 0), new(200, 200));
        Start(root);

        // The press lands on Left (x -400 to -200) and the release on Right (200 to 400). Neither
        // button saw both halves, so neither may run.
        Frame(new InputFrame { Pointer = Screen(-300, 0), Down = true, Pressed = true });
        Frame(new InputFrame { Pointer = Screen(300, 0), Released = true });

        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_failing_click_action_is_logged_and_input_goes_on()
    {
        var root = Root();
        var o = AddButton(root, "Faulty", new(0, 0), new(200, 200));
        o.Require<Button>().onClick.Add(() => throw new InvalidOperationException("boom"), "fail");
        o.Require<Button>().onClick.Add(() => _clicks.Add("never"), "after the failure");
        AddButton(root, "Other", new(0, 500), new(200, 200));
        Start(root);

        // The faulty button has three actions: the recorder, the one that throws, and one after
        // it. The recorder's entry stays, the throw ends the rest of that click, and the next
        // click on another button still arrives. The warning must carry the object's path and the
        // exception's message so the cause can be found.
        Click(0, 0);
        Click(0, 500);

        Assert.Equal(["Faulty", "Other"], _clicks);
        var warning = Assert.Single(_host.Log.Warnings);
        Assert.Contains("Root/Faulty", warning);
        Assert.Contains("boom", warning);
    }

    [Fact]
    public void A_click_flips_a_toggle_and_fires_its_value_change()
    {
        var root = Root();
        var o = root.CreateChild("Switch");
        o.Size = new Vector2(200, 100);
        var toggle = o.AddComponent(new Toggle());
        var seen = new List<bool>();
        toggle.onValueChanged.Add(() => seen.Add(toggle.isOn), "record");
        Start(root);

        // The toggle starts off, so two clicks give true and then false. The action reads isOn
        // when it runs, which shows that the value is already changed by the time the actions
        // fire.
        Click(0, 0);
        Click(0, 0);

        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// The image gives the field a surface to press, and the field spans 600 by 120 around the
    /// given point. The field comes back instead of its object, because tests read text and focus
    /// from it.
    /// </summary>
    private InputField AddField(SceneObject root, string name, Vector2 at, InputContent content = InputContent.Standard)
    {
        var o = root.CreateChild(name);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = new Vector2(600, 120);
        o.AddComponent(new Image());
        return o.AddComponent(new InputField { contentType = content });
    }

    [Fact]
    public void Typing_goes_into_the_clicked_field_and_Backspace_and_Enter_edit_it()
    {
        var root = Root();
        var field = AddField(root, "Name", new(0, 0));
        var ended = new List<string>();
        field.onEndEdit.Add(() => ended.Add(field.text), "record");
        Start(root);

        // No field has focus yet, so this text must be dropped and not kept for the field clicked
        // next.
        Frame(new InputFrame { Typed = "ignored" });
        Click(0, 0);
        Assert.True(field.IsFocused);
        Assert.Same(field, _host.Runtime.FocusedField);

        Frame(new InputFrame { Typed = "ann_" });
        Frame(new InputFrame { Typed = "e@x.io" });
        Frame(new InputFrame { KeysDown = new HashSet<Key> { Key.Backspace }, BackspaceRepeats = 2 });
        Assert.Equal("ann_e@x", field.text);
        Assert.Empty(ended);

        Frame(new InputFrame { KeysDown = new HashSet<Key> { Key.Enter } });
        Assert.Equal(["ann_e@x"], ended);
        Assert.False(field.IsFocused);
        Assert.Null(_host.Runtime.FocusedField);

        // Enter has released the focus, so later typing must leave the finished text alone.
        Frame(new InputFrame { Typed = "more" });
        Assert.Equal("ann_e@x", field.text);
    }

    /// <summary>Fast typing puts text on both sides of a Tab, Backspace or Enter within one frame: each part goes where it came.</summary>
    [Fact]
    public void A_frames_typing_and_keys_are_applied_in_the_order_they_came()
    {
        var root = Root();
        var first = AddField(root, "Event", new(0, 300));
        var second = AddField(root, "Account", new(0, -300));
        var ended = new List<string>();
        second.onEndEdit.Add(() => ended.Add(second.text), "record");
        Start(root);
        Click(0, 300);

        // Typed and KeysDown alone cannot tell where a key fell between the letters; InOrder can.
        // Followed in turn, "demx" loses its x, gains "o" and becomes "demo", Tab moves the focus
        // to the second field, "acct1.near" goes there, and Enter ends that edit.
        Frame(new InputFrame
        {
            Typed = "demxoacct1.near",
            KeysDown = new HashSet<Key> { Key.Tab, Key.Backspace, Key.Enter },
            InOrder = [new("demx"), InputStroke.Of(Key.Backspace), new("o"), InputStroke.Of(Key.Tab), new("acct1.near"), InputStroke.Of(Key.Enter)],
        });

        Assert.Equal(("demo", "acct1.near"), (first.text, second.text));
        Assert.Equal(["acct1.near"], ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_before_the_button_there_runs()
    {
        var root = Root();
        var pin = AddField(root, "Pin", new(0, 300), InputContent.Pin);
        var order = new List<string>();
        pin.onEndEdit.Add(() => order.Add("end edit " + pin.text), "record");
        var ok = AddButton(root, "Ok", new(0, -300), new(300, 150));
        ok.Require<Button>().onClick.Add(() => order.Add("ok " + pin.text), "record ok");
        Start(root);

        // The pin field drops the letter, so "12a3" leaves "123". The press outside must end the
        // edit before the button's action runs, so an action that reads the field finds its
        // end-edit work already done.
        Click(0, 300);
        Frame(new InputFrame { Typed = "12a3" });
        Click(0, -300);

        Assert.Equal(["end edit 123", "ok 123"], order);
        Assert.False(pin.IsFocused);
    }

    [Fact]
    public void A_read_only_field_takes_no_focus()
    {
        var root = Root();
        var field = AddField(root, "Fixed", new(0, 0));
        field.readOnly = true;
        Start(root);

        // The click would focus an ordinary field at this spot. Here the focus stays null, and so
        // the typed letter has nowhere to go.
        Click(0, 0);
        Frame(new InputFrame { Typed = "x" });

        Assert.Null(_host.Runtime.FocusedField);
        Assert.Equal("", field.text);
    }

    /// <summary>
    /// The viewport spans y -300 to 300. The content hangs from its top edge, as its pivot is at
    /// the top and its y is 300, and scrolling down raises that y. With 2000 units of content in a
    /// 600 unit window, y can run from 300 to 1700. The item fills the top 200 units, so at rest it
    /// spans 100 to 300. Start is called here, so tests must not call it again.
    /// </summary>
    private (SceneObject Content, SceneObject Item) ScrollFixture()
    {
        var root = Root();
        var viewport = root.CreateChild("Viewport");
        viewport.Size = new Vector2(600, 600);
        viewport.AddComponent(new Image());
        var content = viewport.CreateChild("Content");
        content.Pivot = new Vector2(0.5f, 1f);
        content.LocalPosition = new Vector3(0, 300, 0);
        content.Size = new Vector2(600, 2000);
        viewport.AddComponent(new ScrollView { content = content });
        var item = AddButton(content, "Item", new(0, -100), new(600, 200));
        Start(root);
        return (content, item);
    }

    [Fact]
    public void Dragging_scrolls_the_viewport_under_the_pointer_and_clicks_nothing()
    {
        var (content, _) = ScrollFixture();

        // The press at 200 lands on the item, yet the movement turns it into a drag and no click
        // may follow. The pointer travels from 200 to 400, so the content moves the full 200
        // units, from 300 to 500, with nothing lost from the first move.
        Frame(new InputFrame { Pointer = Screen(0, 200), Down = true, Pressed = true });
        Frame(new InputFrame { Pointer = Screen(0, 260), Down = true });
        Frame(new InputFrame { Pointer = Screen(0, 400), Down = true });
        Frame(new InputFrame { Pointer = Screen(0, 400), Released = true });

        Assert.Equal(500, content.LocalPosition.Y, 1);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_a_scrolled_out_item_takes_no_press()
    {
        var (content, _) = ScrollFixture();

        Frame(new InputFrame { Pointer = Screen(0, 0), Wheel = new Vector2(0, -3) });
        Assert.Equal(300 + 3 * InputDispatcher.WheelStep, content.LocalPosition.Y, 1);
        // 100 notches ask for far more than the 1400 units of hidden content, so the position
        // stops at 1700. The same amount the other way stops at 300, where the tops meet again.
        Frame(new InputFrame { Pointer = Screen(0, 0), Wheel = new Vector2(0, -100) });
        Assert.Equal(300 + 1400, content.LocalPosition.Y, 1);

        Frame(new InputFrame { Pointer = Screen(0, 0), Wheel = new Vector2(0, 100) });
        Assert.Equal(300, content.LocalPosition.Y, 1);

        // One notch down: the item spans 220..420, the viewport ends at 300. Above it the item is clipped away.
        Frame(new InputFrame { Pointer = Screen(0, 0), Wheel = new Vector2(0, -1) });
        Click(0, 350);
        Assert.Empty(_clicks);
        Click(0, 260);
        Assert.Equal(["Item"], _clicks);
    }
}
