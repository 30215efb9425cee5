/*
 * Builds the "confirmbox" template in code and offers shortcuts to find an opened box, press its
 * buttons and read its message. A box is recognised by its ConfirmBoxView among the direct
 * children of the given parent, so callers must pass the object the box was opened under.
 */
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Camera;

/// <summary>A "confirmbox" template as the content writes it: view behaviour, group alpha, texts and two labelled buttons.</summary>
internal static class ConfirmBoxTemplate
{
    public static SceneObject Make()
    {
        var box = new SceneObject("confirmbox");
        box.AddComponent(new GroupAlpha());
        var view = box.AddComponent(new ConfirmBoxView());
        // The placeholder texts differ from those the tests pass to Open, so a text that was not
        // replaced shows up.
        view.title = Child(box, "Title").AddComponent(new Text { text = "template title" });
        view.message = Child(box, "Message").AddComponent(new Text { text = "template message" });
        view.cancelButton = LabelledButton(box, "Cancel");
        view.confirmButton = LabelledButton(box, "Confirm");
        return box;
    }

    /// <summary>The tree's one copy of the box, or null when none is open.</summary>
    public static SceneObject? OpenBox(this SceneObject parent) =>
        parent.Children.SingleOrDefault(c => c.Get<ConfirmBoxView>() is not null);

    /// <summary>
    /// Unlike OpenBox, which throws when two boxes are open, this copes with several.
    /// </summary>
    public static int OpenBoxes(this SceneObject parent) => parent.Children.Count(c => c.Get<ConfirmBoxView>() is not null);

    /// <summary>
    /// Runs the button's actions directly, without a pointer click, so it does not test whether the
    /// button could be reached or pressed.
    /// </summary>
    public static void PressConfirm(this SceneObject box) => box.Require<ConfirmBoxView>().confirmButton!.RunClickActions();

    public static void PressCancel(this SceneObject box) => box.Require<ConfirmBoxView>().cancelButton!.RunClickActions();

    public static string Message(this SceneObject box) => box.Require<ConfirmBoxView>().message!.text;

    private static Button LabelledButton(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        // The label is a child of the button, which is where the tests look for the text that Open
        // sets.
        Child(o, "Label").AddComponent(new Text { text = name.ToLowerInvariant() });
        return o.AddComponent(new Button());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        parent.AddChild(child);
        return child;
    }
}
