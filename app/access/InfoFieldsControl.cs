using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>Switches a profile row between showing its edit button and letting its input field be typed into.</summary>
public sealed class InfoFieldsControl : Behaviour
{
    public SceneObject? myField;
    public SceneObject? myButEdit;

    /// <summary>The row's ✓, shown in the edit button's place while the field is typed into; none shows nothing.</summary>
    public SceneObject? myButOk;

    /// <summary>Makes the field editable, focuses it (bringing up the keyboard) and hides the edit button.</summary>
    public void GoEditText()
    {
        var field = Field;
        field.readOnly = false;
        field.StartTyping();
        this.Need(myButEdit, nameof(myButEdit)).SetActive(false);
        myButOk?.SetActive(true);
    }

    /// <summary>Makes the field read-only and shows the edit button; a field still focused lets go of the keyboard.</summary>
    public void EndEditText()
    {
        var field = Field;
        field.readOnly = true;
        if (field.IsFocused)
        {
            Runtime.Focus(null);
        }

        myButOk?.SetActive(false);
        this.Need(myButEdit, nameof(myButEdit)).SetActive(true);
    }

    private InputField Field => this.NeedOn<InputField>(myField, nameof(myField));
}
