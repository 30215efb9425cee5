using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// The birth-date row's look around its input field, whose own text is drawn clear: while the field is
/// not being typed into, <see cref="myShown"/> shows its digits as DD.MM.YYYY (a stored date reads at
/// once); <see cref="myHint"/> shows the format only while the field is empty, so the hint never lies
/// under a typed date.
/// </summary>
public sealed class DateRowView : Behaviour
{
    public SceneObject? myField;
    public SceneObject? myShown;
    public SceneObject? myHint;

    protected internal override void OnFrame()
    {
        var field = this.NeedOn<InputField>(myField, nameof(myField));
        var hint = this.Need(myHint, nameof(myHint));
        var empty = field.text.Length == 0;
        if (hint.ActiveSelf != empty)
        {
            hint.SetActive(empty);
        }

        if (field.IsFocused)
        {
            return;
        }

        var shown = this.NeedOn<Text>(myShown, nameof(myShown));
        var value = BirthDate.Shown(field.text);
        if (shown.text != value)
        {
            shown.text = value;
        }
    }
}
