namespace Keepsake.App.Platform;

/// <summary>
/// The editing keys of the focused field, as every desktop text box has them: Home and End (and the
/// arrows) move the caret; Ctrl+A selects the whole text; Ctrl+C copies it (a field holds one short line,
/// so the whole of it), never a PIN; Ctrl+V pastes at the caret through the field's own rules (its limit
/// and the characters it takes).
/// </summary>
internal static class FieldEditingKeys
{
    public static void Apply(InputField field, InputFrame frame, IClipboard clipboard)
    {
        var keys = frame.KeysDown;
        if (frame.Ctrl)
        {
            if (keys.Contains(Key.A))
            {
                field.SelectAll();
            }

            if (keys.Contains(Key.C) && field.contentType != InputContent.Pin && field.text.Length > 0)
            {
                clipboard.SetText(field.text);
            }

            if (keys.Contains(Key.V) && clipboard.GetText() is { Length: > 0 } pasted)
            {
                field.Type(pasted.ReplaceLineEndings(" "));
            }
        }
        if (keys.Contains(Key.Home))
        {
            field.CaretTo(end: false);
        }

        if (keys.Contains(Key.End))
        {
            field.CaretTo(end: true);
        }

        if (keys.Contains(Key.Left))
        {
            field.CaretBy(-1);
        }

        if (keys.Contains(Key.Right))
        {
            field.CaretBy(1);
        }
    }
}
