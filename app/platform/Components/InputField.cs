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

    /// <summary>Set from outside, the text is whole again: the caret stands after it and nothing is selected.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Caret = _text.Length;
            AllSelected = false;
        }
    }

    /// <summary>Where typing goes in: the number of characters before the caret.</summary>
    public int Caret { get; private set; }

    /// <summary>The whole text is selected (Ctrl+A): typing replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    public void SelectAll() => AllSelected = _text.Length > 0;

    /// <summary>Moves the caret to the start (Home) or the end (End); a selection ends.</summary>
    public void CaretTo(bool end)
    {
        Caret = end ? _text.Length : 0;
        AllSelected = false;
    }

    /// <summary>Moves the caret one character left or right, both halves of a surrogate pair at once.</summary>
    public void CaretBy(int step)
    {
        AllSelected = false;
        if (step < 0 && Caret > 0)
        {
            Caret -= Caret >= 2 && char.IsSurrogatePair(_text[Caret - 2], _text[Caret - 1]) ? 2 : 1;
        }
        else if (step > 0 && Caret < _text.Length)
        {
            Caret += Caret + 1 < _text.Length && char.IsSurrogatePair(_text[Caret], _text[Caret + 1]) ? 2 : 1;
        }
    }

    /// <summary>Focuses the field and brings up the on-screen keyboard; typing goes on after the text.</summary>
    public void StartTyping()
    {
        CaretTo(end: true);
        Runtime.Focus(this);
    }

    /// <summary>
    /// Types text as a keyboard would: honours read-only, the limit and the content type. A character outside
    /// the basic plane (an emoji) goes in whole or not at all, and a lone surrogate half is dropped: the
    /// record is saved as UTF-8, which has no form for half a character and would turn it into U+FFFD.
    /// </summary>
    public void Type(string typed)
    {
        if (readOnly)
        {
            return;
        }

        var changed = false;
        if (AllSelected && typed.Length > 0)
        {
            changed = _text.Length > 0;
            _text = "";
            Caret = 0;
            AllSelected = false;
        }
        Caret = Math.Clamp(Caret, 0, _text.Length);
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            var width = 1;
            if (char.IsSurrogate(ch))
            {
                if (!char.IsHighSurrogate(ch) || i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1]))
                {
                    continue;
                }

                width = 2;
            }
            if (characterLimit > 0 && _text.Length + width > characterLimit)
            {
                break;
            }

            if (Accepts(ch))
            {
                _text = _text.Insert(Caret, typed.Substring(i, width));
                Caret += width;
                changed = true;
            }
            i += width - 1;
        }
        if (changed)
        {
            onValueChanged.Run();
        }
    }

    /// <summary>
    /// Removes the character before the caret, or the whole text while it is selected; both halves of a
    /// surrogate pair go together.
    /// </summary>
    public void Backspace()
    {
        if (readOnly || _text.Length == 0)
        {
            return;
        }

        if (AllSelected)
        {
            _text = "";
            Caret = 0;
            AllSelected = false;
            onValueChanged.Run();
            return;
        }
        Caret = Math.Clamp(Caret, 0, _text.Length);
        if (Caret == 0)
        {
            return;
        }

        var cut = Caret >= 2 && char.IsSurrogatePair(_text[Caret - 2], _text[Caret - 1]) ? 2 : 1;
        _text = _text.Remove(Caret - cut, cut);
        Caret -= cut;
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
        {
            runtime.Focus(null);
        }
        else
        {
            IsFocused = false;
        }

        onEndEdit.Run();
    }

    private bool Accepts(char ch) => contentType switch
    {
        InputContent.Pin or InputContent.Digits => char.IsAsciiDigit(ch),
        _ => !char.IsControl(ch),
    };
}
