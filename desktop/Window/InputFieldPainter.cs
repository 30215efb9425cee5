using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The look of an input field: its text on one line (dots for a PIN), or the placeholder when it
/// is empty, in its own colour; while focused, an accent underline and a blinking caret where typing goes
/// in (or, with the whole text selected, an accent band behind it).
/// Text wider than the field shows its end, where typing happens.
/// </summary>
internal sealed class InputFieldPainter
{
    public const float Padding = 20f;
    private static readonly Colour Accent = new(0.2f, 0.45f, 0.95f);

    private readonly TextPainter _text;

    public InputFieldPainter(TextPainter text)
    {
        _text = text;
    }

    /// <summary>What the field shows: dots for each PIN digit, the text, or the placeholder.</summary>
    public static string DisplayText(InputField field) =>
        field.text.Length == 0 ? field.placeholder
        : field.contentType == InputContent.Pin ? new string('\u25CF', field.text.Length)
        : field.text;

    public void Draw(InputField field, in Placement p, (float X0, float Y0, float X1, float Y1) r, float alpha, in CanvasViewport vp, double time)
    {
        var empty = field.text.Length == 0;
        var shown = DisplayText(field);
        // Read-only fields keep the full colour: they show stored data that must read; their edit button tells them apart.
        var colour = empty ? field.placeholderColor : field.textColor;

        var inner = (X0: r.X0 + Padding, r.Y0, X1: r.X1 - Padding, r.Y1);
        var available = Math.Max(0, inner.X1 - inner.X0);
        var layout = _text.Layout(field, shown, field.fontSize, 0, bold: false);
        var width = layout.LineWidths.Length > 0 ? layout.LineWidths[0] * field.fontSize : 0;
        var fullWidth = width;
        if (width > available && !empty)
        {
            layout = TextLayout.Create(Tail(layout, available / Math.Max(1, field.fontSize)), field.fontSize, 0, layout.Face);
            width = layout.LineWidths.Length > 0 ? layout.LineWidths[0] * field.fontSize : 0;
        }
        var middle = (r.Y0 + r.Y1) / 2;
        var half = field.fontSize * 0.55f;
        if (field.IsFocused && field.AllSelected && !empty)
        {
            Paint.Rect(p, vp, inner.X0, middle - half, inner.X0 + width, middle + half, Paint.ToColor(new Colour(0.2f, 0.45f, 0.95f, 0.3f), alpha));
        }

        _text.Draw(layout, p, inner, TextAlign.Left, Paint.ToColor(colour, alpha), vp);

        if (!field.IsFocused)
        {
            return;
        }

        var accent = Paint.ToColor(Accent, alpha);
        Paint.Rect(p, vp, r.X0, r.Y0, r.X1, r.Y0 + 4, accent);
        if (time % 1.0 < 0.5 && !field.AllSelected)
        {
            // Where the caret stands in the text; a text wider than the field shows its end, shifted left.
            var before = empty ? 0 : PrefixWidth(field, layout.Face) * field.fontSize;
            var caretX = Math.Clamp(inner.X0 + before - (fullWidth - width), inner.X0, inner.X0 + width) + 2;
            Paint.Rect(p, vp, caretX, middle - half, caretX + 3, middle + half, Paint.ToColor(field.textColor, alpha));
        }
    }

    /// <summary>The width, at size 1, of what the field shows before its caret.</summary>
    private static float PrefixWidth(InputField field, IGlyphAdvances face)
    {
        var caret = Math.Clamp(field.Caret, 0, field.text.Length);
        var width = 0f;
        foreach (var rune in field.text[..caret].EnumerateRunes())
        {
            width += face.Advance(field.contentType == InputContent.Pin ? '\u25CF' : rune.Value);
        }

        return width;
    }

    private static string Tail(TextLayout layout, float limit)
    {
        var line = layout.Lines[0];
        var width = 0f;
        var start = line.Length;
        while (start > 0)
        {
            var advance = layout.Face.Advance(line[start - 1]);
            if (width + advance > limit)
            {
                break;
            }

            width += advance;
            start--;
        }
        var sb = new System.Text.StringBuilder();
        for (var i = start; i < line.Length; i++)
        {
            sb.Append(char.ConvertFromUtf32(line[i]));
        }

        return sb.ToString();
    }
}
