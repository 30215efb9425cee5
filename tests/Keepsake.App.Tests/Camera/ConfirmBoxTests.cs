/*
 * Checks the confirm box that the runtime opens by copying a template into the running tree.
 * Opening fills the copy's texts and labels and attaches the caller's two actions; a press runs
 * one of them at once, then the copy fades and removes itself. The tests follow that path, and
 * check that the template stays untouched and that each copy's bound actions refer to that copy.
 * The remaining cases are the places a box can go and a missing template.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>Stands for a check-in control bound on the template's confirm button: it reads the text it points at.</summary>
public sealed class MessageReader : Behaviour
{
    /// <summary>
    /// Points at a text inside the same template, so copying has to redirect it to the copy's own
    /// text. It must be set before GoToServer runs.
    /// </summary>
    public Text? myText;
    public List<string> Read { get; } = new();

    public void GoToServer() => Read.Add(myText!.text);
}

public sealed class ConfirmBoxTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root = new("Root");
    private readonly SceneObject _canvas;
    /// <summary>
    /// Names of the actions that ran, in order. The test framework creates the class anew for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<string> _ran = new();

    public ConfirmBoxTests()
    {
        _canvas = _root.Child("Canvas");
        // The box finds its place by this tag, not by the object's name.
        _canvas.Tag = "canvas";
    }

    private IConfirmBox Box => _host.Runtime.ConfirmBox;

    [Fact]
    public void Opening_copies_the_template_under_the_canvas_with_the_texts_and_labels()
    {
        _host.StartWithBox(_root);
        Box.Open("detect qr code", "KS-1", "cancel", "jump to link", Note("cancel"), Note("confirm"));

        var box = _canvas.OpenBox()!;
        var view = box.Require<ConfirmBoxView>();
        Assert.Equal(("detect qr code", "KS-1"), (view.title!.text, view.message!.text));
        Assert.Equal("cancel", view.cancelButton!.Owner.GetInChildren<Text>()!.text);
        Assert.Equal("jump to link", view.confirmButton!.Owner.GetInChildren<Text>()!.text);
        Assert.True(box.ActiveInHierarchy && view.cancelButton.Owner.ActiveSelf);
        // The texts must be written to the copy; writing to the template would carry them into the
        // next box.
        Assert.Equal("template message", _host.Tree.Templates["confirmbox"].Require<ConfirmBoxView>().message!.text);
        Assert.Empty(_ran);
    }

    [Theory]
    [InlineData(true, "confirm")]
    [InlineData(false, "cancel")]
    public void A_press_runs_its_action_at_once_then_the_box_fades_and_removes_itself(bool confirm, string ran)
    {
        _host.StartWithBox(_root);
        Box.Open("t", "m", "cancel", "ok", Note("cancel"), Note("confirm"));
        var box = _canvas.OpenBox()!;

        if (confirm)
        {
            box.PressConfirm();
        }
        else
        {
            box.PressCancel();
        }

        // Checked before any time is stepped, so the action cannot be waiting for the fade to end.
        Assert.Equal([ran], _ran);
        var group = box.Require<GroupAlpha>();
        Assert.False(group.interactable);
        _host.StepBy(0.1f);
        // The fade takes 0.4 off the alpha in 0.1 seconds. At that rate it reaches zero after 0.25
        // seconds, so the box is still there now and gone after the third step.
        Assert.Equal(0.6f, group.alpha, 3);
        Assert.Same(_canvas, box.Parent);
        _host.StepBy(0.1f);
        _host.StepBy(0.1f);
        Assert.Null(_canvas.OpenBox());
        Assert.True(box.IsRemoved);
    }

    [Fact]
    public void A_second_press_while_fading_runs_no_second_action()
    {
        _host.StartWithBox(_root);
        Box.Open("t", "m", "cancel", "ok", Note("cancel"), Note("confirm"));
        var box = _canvas.OpenBox()!;

        // No time passes between the presses, so the first one alone has to block the others.
        box.PressConfirm();
        box.PressCancel();
        box.PressConfirm();

        Assert.Equal(["confirm"], _ran);
    }

    [Fact]
    public void The_single_button_form_hides_the_cancel_button()
    {
        _host.StartWithBox(_root);
        // The single form still takes a cancel label and action, but the button that would use
        // them is hidden.
        Box.OpenSingle("confirm box", "No camera detected", "cancel", "OK", Note("cancel"), Note("confirm"));
        var view = _canvas.OpenBox()!.Require<ConfirmBoxView>();

        Assert.False(view.cancelButton!.Owner.ActiveSelf);
        Assert.True(view.confirmButton!.Owner.ActiveInHierarchy);
        Assert.Equal("OK", view.confirmButton.Owner.GetInChildren<Text>()!.text);
    }

    [Fact]
    public void The_templates_own_click_actions_stay_and_read_each_copys_own_message()
    {
        var template = ConfirmBoxTemplate.Make();
        var view = template.Require<ConfirmBoxView>();
        var reader = template.AddComponent(new MessageReader { myText = view.message });
        // Binds the reader on the template itself, as a designer would, before any copy exists.
        // Each copy must then call its own reader.
        view.confirmButton!.onClick.Add(BoundAction.Bind(reader, nameof(MessageReader.GoToServer)));
        _host.Trees = new CodeTreeSource().Add("Start", () => new ScreenTree("Start", _root, new Dictionary<string, SceneObject> { ["confirmbox"] = template }));
        _host.Start("Start");

        Box.Open("t", "KS-FIRST", "cancel", "ok", Note("cancel"), Note("confirm"));
        Box.Open("t", "KS-SECOND", "cancel", "ok", Note("cancel"), Note("confirm"));
        var boxes = _canvas.Children.Where(c => c.Get<ConfirmBoxView>() is not null).ToList();
        // Both boxes are open together and pressed in reverse order, so a reader shared between
        // them, or one that reads the latest box, would give the wrong message.
        boxes[1].PressConfirm();
        boxes[0].PressConfirm();

        Assert.Equal(["KS-SECOND"], boxes[1].Require<MessageReader>().Read);
        Assert.Equal(["KS-FIRST"], boxes[0].Require<MessageReader>().Read);
        // Stays empty only if the copied binding no longer refers to the template's reader.
        Assert.Empty(reader.Read);
        Assert.Equal(["confirm", "confirm"], _ran);
        // The caller's actions are added to the copies alone; on the template they would pile up
        // and run again in later boxes.
        Assert.Equal(1, template.Require<ConfirmBoxView>().confirmButton!.onClick.Count);
    }

    [Fact]
    public void Without_a_canvas_the_box_goes_under_the_root()
    {
        // No object here carries the canvas tag, so the root takes the box.
        var root = new SceneObject("Plain");
        _host.StartWithBox(root);
        Box.Open("t", "m", "c", "o", Note("cancel"), Note("confirm"));

        Assert.NotNull(root.OpenBox());
    }

    [Fact]
    public void Without_the_template_opening_fails_with_a_message_that_names_it()
    {
        _host.StartWithBox(_root, withTemplate: false);

        var ex = Assert.Throws<InvalidOperationException>(() => Box.Open("t", "m", "c", "o", Note("cancel"), Note("confirm")));
        // The message has to name both the missing template and the tree it was looked for in, so
        // that the wiring mistake can be found.
        Assert.Contains("\"confirmbox\"", ex.Message);
        Assert.Contains("'Start'", ex.Message);
    }

    /// <summary>
    /// Returns an action that records its name only when it is run, so a name in the list proves a
    /// call.
    /// </summary>
    private Action Note(string what) => () => _ran.Add(what);
}
