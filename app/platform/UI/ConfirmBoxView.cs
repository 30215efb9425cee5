namespace Keepsake.App.Platform;

/// <summary>
/// The contract of the screen tree's template named "confirmbox", from which confirm boxes are built.
/// Put this behaviour on the template's root, together with a <see cref="GroupAlpha"/> (the fade-out
/// lowers its alpha), and set:
/// <list type="bullet">
/// <item><see cref="title"/> and <see cref="message"/>: the Text components that show the box's title and message;</item>
/// <item><see cref="cancelButton"/> and <see cref="confirmButton"/>: the two Button components, each on an
/// object with a Text (on itself or a child) that shows the button's label.</item>
/// </list>
/// Click actions bound on the template's buttons stay and run before the box's own action; references they
/// hold into the template (for example a check-in's <c>myText</c> pointing at the message text) are
/// re-pointed into each copy. Example (YAML, under the tree's templates):
/// <code>
/// confirmbox:
///   components:
///     - GroupAlpha
///     - ConfirmBoxView: { title: ./Card/Title, message: ./Card/Message, cancelButton: ./Card/Cancel, confirmButton: ./Card/Confirm }
///     - ConnectToServer: { myText: ./Card/Message }
///   children:
///     - name: Card
///       children:
///         - { name: Title, components: [Text] }
///         - { name: Message, components: [Text] }
///         - { name: Cancel, components: [Button], children: [{ name: Label, components: [Text] }] }
///         - name: Confirm
///           components: [Button: { onClick: [confirmbox -> ConnectToServer.GoToServer()] }]
///           children: [{ name: Label, components: [Text] }]
/// </code>
/// </summary>
public sealed class ConfirmBoxView : Behaviour
{
    public Text? title;
    public Text? message;
    public Button? cancelButton;
    public Button? confirmButton;

    /// <summary>Seconds the fade-out takes after a press; the box removes itself at its end.</summary>
    public float fadeSeconds = 0.25f;

    /// <summary>A button was pressed and the box is fading out.</summary>
    public bool IsClosing { get; private set; }

    internal void Fill(string titleText, string messageText, string cancelLabel, string confirmLabel,
        Action onCancel, Action onConfirm, bool singleButton)
    {
        var cancel = Need(cancelButton, nameof(cancelButton));
        var confirm = Need(confirmButton, nameof(confirmButton));
        Need(title, nameof(title)).text = titleText;
        Need(message, nameof(message)).text = messageText;
        Label(cancel, nameof(cancelButton)).text = cancelLabel;
        Label(confirm, nameof(confirmButton)).text = confirmLabel;
        cancel.onClick.Add(() => Press(onCancel), "confirm box: cancel");
        confirm.onClick.Add(() => Press(onConfirm), "confirm box: confirm");
        cancel.Owner.SetActive(!singleButton);
    }

    /// <summary>
    /// Answers the box as its way out would: presses cancel, or the only button of the single-button form,
    /// running the click actions a press would run. Does nothing once the box is closing.
    /// </summary>
    public void Dismiss()
    {
        if (IsClosing)
        {
            return;
        }

        var way = cancelButton is { } cancel && cancel.Owner.ActiveSelf ? cancel : confirmButton;
        way?.RunClickActions();
    }

    /// <summary>Dismisses every box open under an object (the canvas the boxes are copied under).</summary>
    public static void DismissAllUnder(SceneObject parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            if (i < parent.ChildCount && parent.GetChild(i).Get<ConfirmBoxView>() is { } box)
            {
                box.Dismiss();
            }
        }
    }

    protected internal override void OnFrame()
    {
        if (!IsClosing)
        {
            return;
        }

        var group = Owner.Require<GroupAlpha>();
        group.alpha = fadeSeconds > 0 ? Math.Max(0f, group.alpha - DeltaTime / fadeSeconds) : 0f;
        if (group.alpha <= 0f)
        {
            Owner.Remove();
        }
    }

    private void Press(Action action)
    {
        // One answer per box: a second press while it fades would run a second caller action.
        if (IsClosing)
        {
            return;
        }

        IsClosing = true;
        Owner.Require<GroupAlpha>().interactable = false;
        action();
    }

    private T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"the confirm box template's ConfirmBoxView has no {field}");

    private static Text Label(Button button, string field) =>
        button.Owner.GetInChildren<Text>()
        ?? throw new InvalidOperationException($"the confirm box template's {field} has no Text for its label");
}
