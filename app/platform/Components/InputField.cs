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

    /// <summary>
    /// Types text as a keyboard would: honours read-only, the limit and the content type. A character outside
    /// the basic plane (an emoji) goes in whole or not at all, and a lone surrogate half is dropped: the
    /// record is saved as UTF-8, which has no form for half a character and would turn it into U+FFFD.
    /// </summary>
    public void Type(string typed)
    {
        if (readOnly)
            return;
        var changed = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            var width = 1;
            if (char.IsSurrogate(ch))
            {
                if (!char.IsHighSurrogate(ch) || i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1]))
                    continue;
                width = 2;
            }
            if (characterLimit > 0 && _text.Length + width > characterLimit)
                break;
            if (Accepts(ch))
            {
                _text += typed.Substring(i, width);
                changed = true;
            }
            i += width - 1;
        }
        if (changed)
            onValueChanged.Run();
    }

    /// <summary>Removes the last character; both halves of a surrogate pair go together.</summary>
    public void Backspace()
    {
        if (readOnly || _text.Length == 0)
            return;
        var cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        _text = _text[..^cut];
        onValueChanged.Run();
    }

    /// <summary>
    /// Editing last ended because the focus went elsewhere (a press or Tab onto another control, Escape, a
    /// box opening), not by the done key or Enter: a field whose end runs a submit can tell the two apart.
    /// </summary>
    public bool EndedByMovingAway { get; private set; }

    /// <summary>Ends editing because the visitor moved on; the end-of-editing actions run as for <see cref="EndEditing"/>.</summary>
    public void MoveAway() => End(movedAway: true);

    /// <summary>Ends editing: the field loses focus and its end-of-editing actions run.</summary>
    public void EndEditing() => End(movedAway: false);

    private void End(bool movedAway)
    {
        EndedByMovingAway = movedAway;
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
