/*
 * Draws the debug console's lines on a translucent black band across the top of the canvas. Each
 * call goes through the lines twice: first to lay them out and add up the band's height, then,
 * with the band painted, to draw those layouts over it from the top down.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>The on-screen debug console: its lines at the top of the canvas, over everything else.</summary>
internal sealed class DebugConsoleOverlay
{
    private const float Margin = 20f;
    private readonly TextPainter _text;

    // One stable key per line slot, so each slot's layout is cached across frames.
    private readonly List<object> _slots = new();

    public DebugConsoleOverlay(TextPainter text)
    {
        _text = text;
    }

    public void Draw(IDebugConsole console, in CanvasViewport vp)
    {
        if (console is not DebugConsole { Lines.Count: > 0 } lines)
        {
            return;
        }

        var width = CanvasViewport.CanvasWidth - 2 * Margin;
        var layouts = new List<TextLayout>(lines.Lines.Count);
        var height = Margin;
        for (var i = 0; i < lines.Lines.Count; i++)
        {
            var (line, fontSize) = lines.Lines[i];
            // Slots are added but never removed, so a line index keeps its key when the console
            // shrinks and grows again.
            while (_slots.Count <= i)
            {
                _slots.Add(new object());
            }

            // Sizes under 8 are raised: 5 becomes 8, 12 stays 12.
            var layout = _text.Layout(_slots[i], line, Math.Max(8, fontSize), width, bold: false);
            layouts.Add(layout);
            height += layout.Lines.Length * layout.FontSize * TextPainter.LineSpacing;
        }
        height += Margin;

        var identity = Placement.From(Matrix3x2.Identity);
        // The canvas origin is its centre and y grows upwards, so heights are subtracted from the
        // top.
        var top = CanvasViewport.CanvasHeight / 2;
        var left = -CanvasViewport.CanvasWidth / 2;
        Paint.Rect(identity, vp, left, top - height, -left, top, new Color(0, 0, 0, 170));
        var y = top - Margin;
        foreach (var layout in layouts)
        {
            // Must match the height summed above, or text and band drift apart.
            var h = layout.Lines.Length * layout.FontSize * TextPainter.LineSpacing;
            _text.Draw(layout, identity, (left + Margin, y - h, -left - Margin, y), TextAlign.Left, new Color(235, 255, 235, 255), vp);
            y -= h;
        }
    }
}
