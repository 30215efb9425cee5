namespace Keepsake.App.Platform;

public enum InputContent { Standard, Pin, Digits, Email }

/// <summary>A text entry control; typing goes into the focused field through the platform's keyboard.</summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string placeholder = "";
    public bool readOnly;
    public int characterLimit;
    public InputContent contentType = InputContent.Standard;
    public Colour textColor = Colour.Black;

    /// <summary>The colour of the placeholder; dark enough by default to read on a light field.</summary>
    public Colour placeholderColor = Colour.FromHex("#5E5578");

    public float fontSize = 40;

    /// <summary>Run when editing ends (the on-screen keyboard's done key, Enter, or focus moving away).</summary>
    public ActionList onEndEdit = new();

    /// <summary>Run after each change of the text by typing.</summary>
    public ActionList onValueChanged = new();

    public bool IsFocused { get; internal set; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Focuses the field and brings up the on-screen keyboard.</summary>
    public void StartTyping() => Runtime.Focus(this);

    /// <summary>Types text as a keyboard would: honours read-only, the limit and the content type.</summary>
    public void Type(string typed)
    {
        if (readOnly)
            return;
        var changed = false;
        foreach (var ch in typed)
        {
            if (characterLimit > 0 && _text.Length >= characterLimit)
                break;
            if (!Accepts(ch))
                continue;
            _text += ch;
            changed = true;
        }
        if (changed)
            onValueChanged.Run();
    }

    public void Backspace()
    {
        if (readOnly || _text.Length == 0)
            return;
        _text = _text[..^1];
        onValueChanged.Run();
    }

    /// <summary>Ends editing: the field loses focus and its end-of-editing actions run.</summary>
    public void EndEditing()
    {
        if (IsAttached && Owner.Tree?.Runtime is { } runtime && runtime.FocusedField == this)
            runtime.Focus(null);
        else
            IsFocused = false;
        onEndEdit.Run();
    }

    private bool Accepts(char ch) => contentType switch
    {
        InputContent.Pin or InputContent.Digits => char.IsAsciiDigit(ch),
        _ => !char.IsControl(ch),
    };
}
