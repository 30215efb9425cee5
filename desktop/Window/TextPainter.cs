using System.Numerics;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Draws texts with the system's sans-serif font (regular and bold, found once through fontconfig) or
/// Raylib's built-in font when none loads. Layouts are cached per component and rebuilt only when the
/// text, size or width changes; layouts of components no longer drawn are dropped after a few frames.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private const int KeepFrames = 30;

    private readonly Dictionary<object, CachedLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    private TextPainter(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>Loads the fonts; needs an open window.</summary>
    public static TextPainter LoadSystemFonts()
    {
        var regular = FontFace.Load(FontAtlas.Take("sans"));
        var bold = regular.IsBuiltIn ? regular : FontFace.Load(FontAtlas.Take("sans:bold"));
        return new TextPainter(regular, bold.IsBuiltIn ? regular : bold);
    }

    /// <summary>The layout of a text for a component, from the cache when nothing changed.</summary>
    public TextLayout Layout(object owner, string text, float fontSize, float width, bool bold)
    {
        var face = bold ? Bold : Regular;
        if (_layouts.TryGetValue(owner, out var cached) && cached.Layout.Matches(text, fontSize, width, face))
        {
            cached.LastUsed = _frame;
            return cached.Layout;
        }
        var layout = TextLayout.Create(text, fontSize, width, face);
        _layouts[owner] = new CachedLayout { Layout = layout, LastUsed = _frame };
        return layout;
    }

    /// <summary>
    /// Draws a laid-out text inside an object's rectangle (relative to its pivot, y up), lines aligned
    /// horizontally and the block centred vertically, under the object's rotation and scale.
    /// </summary>
    public void Draw(TextLayout layout, in Placement p, (float X0, float Y0, float X1, float Y1) rect, TextAlign align, Color color, in CanvasViewport vp)
    {
        if (layout.Lines.Length == 0 || color.A == 0)
            return;
        var face = (FontFace)layout.Face;
        var size = layout.FontSize;
        var lineHeight = size * LineSpacing;
        var blockHeight = layout.Lines.Length * lineHeight;
        // Local frame from here on: x right, y down, pivot at 0, canvas units.
        var top = -rect.Y1;
        var y = top + ((rect.Y1 - rect.Y0) - blockHeight) / 2 + (lineHeight - size) / 2;
        var origin = vp.ToScreen(p.Origin);
        var sx = Math.Abs(p.ScaleX) * vp.Scale;
        var sy = p.ScaleY * vp.Scale;
        var rotated = Math.Abs(p.Rotation) > 0.01f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(-p.Rotation, 0, 0, 1);
            Rlgl.Scalef(sx, sy, 1);
        }
        for (var i = 0; i < layout.Lines.Length; i++, y += lineHeight)
        {
            var line = layout.Lines[i];
            if (line.Length == 0)
                continue;
            var width = layout.LineWidths[i] * size;
            var x = align switch
            {
                TextAlign.Left => rect.X0,
                TextAlign.Right => rect.X1 - width,
                _ => rect.X0 + ((rect.X1 - rect.X0) - width) / 2,
            };
            fixed (int* cps = line)
            {
                if (rotated)
                    Raylib.DrawTextCodepoints(face.Font, cps, line.Length, new Vector2(x, y), size, 0, color);
                else
                    Raylib.DrawTextCodepoints(face.Font, cps, line.Length,
                        new Vector2(MathF.Round(origin.X + x * sx), MathF.Round(origin.Y + y * sy)), size * sy, 0, color);
                // Recorded unrotated: a replay draws the same glyphs at the same size.
                DrawRecorder.Add(new DrawCall(DrawCallKind.Text, MathF.Round(origin.X + x * sx), MathF.Round(origin.Y + y * sy), width * sx, size * sy,
                    Characters: line.Length, FontPixels: size * sy));
            }
        }
        if (rotated)
            Rlgl.PopMatrix();
    }

    /// <summary>Ends a frame: forgets layouts of components that were not drawn for a while.</summary>
    public void EndFrame()
    {
        foreach (var (key, cached) in _layouts)
        {
            if (_frame - cached.LastUsed >= KeepFrames)
                _stale.Add(key);
        }
        foreach (var key in _stale)
            _layouts.Remove(key);
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular))
            Bold.Dispose();
    }

    private sealed class CachedLayout
    {
        public required TextLayout Layout;
        public long LastUsed;
    }
}
