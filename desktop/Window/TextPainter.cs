using System.Numerics;
using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Draws texts with the system's sans-serif font (regular and bold, found once through fontconfig) or
/// Raylib's built-in font when none loads; characters that font's atlas lacks come from the fallback
/// fonts (<see cref="FallbackGlyphs"/>), and a line with right-to-left script is drawn in visual order
/// (<see cref="BidiOrder"/>). Layouts are cached per component and rebuilt only when the text, size or
/// width changes, or the fallback fonts became ready; layouts of components no longer drawn are
/// dropped after a few frames.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private const int KeepFrames = 30;

    private readonly Dictionary<object, CachedLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    private readonly FallbackGlyphs _fallback = new();

    private TextPainter(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
        Regular.Fallback = _fallback;
        Bold.Fallback = _fallback;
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

    /// <summary>
    /// The smallest size, in canvas units, a text shrinks to when it must fit its rectangle: 14 pixels in the
    /// default 450 × 800 window. A text asked smaller is not shrunk further.
    /// </summary>
    public const float SmallestFittedSize = 34f;

    /// <summary>
    /// The layout of a text for a component, from the cache when nothing changed; with a height above 0 the
    /// text is fitted inside it (<see cref="TextLayout.Fit"/>).
    /// </summary>
    public TextLayout Layout(object owner, string text, float fontSize, float width, bool bold, float height = 0)
    {
        var face = bold ? Bold : Regular;
        var fallbackReady = _fallback.Ready;
        if (_layouts.TryGetValue(owner, out var cached) && cached.Layout.Matches(text, fontSize, width, height, face) && cached.FallbackReady == fallbackReady)
        {
            cached.LastUsed = _frame;
            return cached.Layout;
        }
        var layout = TextLayout.Fit(text, fontSize, width, height, face, SmallestFittedSize);
        _layouts[owner] = new CachedLayout { Layout = layout, LastUsed = _frame, FallbackReady = fallbackReady };
        return layout;
    }

    /// <summary>
    /// Draws a laid-out text inside an object's rectangle (relative to its pivot, y up), lines aligned
    /// horizontally and the block centred vertically, under the object's rotation and scale.
    /// </summary>
    public void Draw(TextLayout layout, in Placement p, (float X0, float Y0, float X1, float Y1) rect, TextAlign align, Color color, in CanvasViewport vp)
    {
        if (layout.Lines.Length == 0 || color.A == 0)
        {
            return;
        }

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
            {
                continue;
            }

            var width = layout.LineWidths[i] * size;
            var x = align switch
            {
                TextAlign.Left => rect.X0,
                TextAlign.Right => rect.X1 - width,
                _ => rect.X0 + ((rect.X1 - rect.X0) - width) / 2,
            };
            DrawLine(face, BidiOrder.Visual(line), x, y, size, rotated, origin, sx, sy, color);
            // Recorded unrotated: a replay draws the same glyphs at the same size.
            DrawRecorder.Add(new DrawCall(DrawCallKind.Text, MathF.Round(origin.X + x * sx), MathF.Round(origin.Y + y * sy), width * sx, size * sy,
                Characters: line.Length, FontPixels: size * sy));
        }
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// One line in visual order at (x, y) of the local frame: runs the atlas holds in one call each, and
    /// between them each glyph of the fallback fonts as its own texture.
    /// </summary>
    private void DrawLine(FontFace face, int[] line, float x, float y, float size, bool rotated, Vector2 origin, float sx, float sy, Color color)
    {
        var runStart = 0;
        var runX = x;
        var at = x;
        for (var i = 0; i <= line.Length; i++)
        {
            var glyph = i < line.Length && !face.Has(line[i]) ? _fallback.Get(line[i]) : null;
            if (i < line.Length && glyph is null)
            {
                at += face.Advance(line[i]) * size;
                continue;
            }
            DrawRun(face, line, runStart, i - runStart, runX, y, size, rotated, origin, sx, sy, color);
            if (glyph is { } g)
            {
                DrawGlyph(g, at, y, size, rotated, origin, sx, sy, color);
                at += face.Advance(line[i]) * size;
            }
            runStart = i + 1;
            runX = at;
        }
    }

    private static void DrawRun(FontFace face, int[] line, int start, int count, float x, float y, float size, bool rotated, Vector2 origin, float sx, float sy, Color color)
    {
        if (count == 0)
        {
            return;
        }

        fixed (int* all = line)
        {
            var cps = all + start;
            if (rotated)
            {
                Raylib.DrawTextCodepoints(face.Font, cps, count, new Vector2(x, y), size, 0, color);
            }
            else
            {
                Raylib.DrawTextCodepoints(face.Font, cps, count,
                    new Vector2(MathF.Round(origin.X + x * sx), MathF.Round(origin.Y + y * sy)), size * sy, 0, color);
            }
        }
    }

    /// <summary>A fallback glyph scaled from the atlas size; a colour one (emoji) keeps its colours and takes only the text's alpha.</summary>
    private static void DrawGlyph(FallbackGlyphs.Glyph glyph, float x, float y, float size, bool rotated, Vector2 origin, float sx, float sy, Color color)
    {
        var scale = size / FontFace.AtlasSize;
        y -= glyph.Top * scale;
        var source = new Rectangle(0, 0, glyph.Width, glyph.Height);
        var place = rotated
            ? new Rectangle(x, y, glyph.Width * scale, glyph.Height * scale)
            : new Rectangle(origin.X + x * sx, origin.Y + y * sy, glyph.Width * scale * sx, glyph.Height * scale * sy);
        Raylib.DrawTexturePro(glyph.Texture, source, place, Vector2.Zero, 0, glyph.Colour ? new Color(255, 255, 255, (int)color.A) : color);
    }

    /// <summary>Ends a frame: forgets layouts of components that were not drawn for a while.</summary>
    public void EndFrame()
    {
        foreach (var (key, cached) in _layouts)
        {
            if (_frame - cached.LastUsed >= KeepFrames)
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            _layouts.Remove(key);
        }

        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        _fallback.Dispose();
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular))
        {
            Bold.Dispose();
        }
    }

    private sealed class CachedLayout
    {
        public required TextLayout Layout;
        public long LastUsed;
        public bool FallbackReady;
    }
}
