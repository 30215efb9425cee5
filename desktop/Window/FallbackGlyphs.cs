using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Glyphs the atlas lacks, each drawn by Skia from the first fallback font that has it into a texture of
/// its own the first time it is shown, at the atlas size, and kept for the session. A glyph no font
/// has stays unknown (drawn as the atlas's "?"). Colour glyphs (emoji) keep their colours; the others
/// are white so that the text's colour tints them as it tints the atlas.
/// </summary>
internal sealed class FallbackGlyphs : IDisposable
{
    /// <summary>Where the baseline lies below a line's top, as a share of the atlas size, as in the sans fonts' atlases.</summary>
    private const float Baseline = 0.8f;

    /// <summary>Room above the line's top, as a share of the atlas size: an emoji stands taller than letters.</summary>
    private const float Headroom = 0.25f;

    private readonly Func<IReadOnlyList<SKTypeface>?> _fonts;
    private readonly Dictionary<int, Glyph?> _glyphs = new();
    private readonly Dictionary<int, (SKTypeface Face, float Advance)?> _measured = new();
    private bool _ready;

    public FallbackGlyphs(Func<IReadOnlyList<SKTypeface>?>? fonts = null) => _fonts = fonts ?? (() => FallbackFonts.Ready);

    /// <summary>Becomes true once the fonts are open; layouts made before then measured fallback glyphs as unknown.</summary>
    public bool Ready => _ready || (_ready = _fonts() is not null);

    /// <summary>The advance of a code point at font size 1 in the first fallback font that has it; null when none has it (or none is open yet).</summary>
    public float? Advance(int codepoint) => Measure(codepoint)?.Advance;

    /// <summary>The code point's texture and its size at the atlas size, made now if it is the first time; null when no font has it.</summary>
    public Glyph? Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        var glyph = Measure(codepoint) is { } m ? Rasterise(codepoint, m.Face, m.Advance) : null;
        if (glyph is not null || Ready)
        {
            _glyphs[codepoint] = glyph;
        }

        return glyph;
    }

    public void Dispose()
    {
        foreach (var glyph in _glyphs.Values)
        {
            if (glyph is { } g)
            {
                Raylib.UnloadTexture(g.Texture);
            }
        }
        _glyphs.Clear();
    }

    private (SKTypeface Face, float Advance)? Measure(int codepoint)
    {
        if (_measured.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        if (_fonts() is not { } fonts)
        {
            return null;
        }

        (SKTypeface, float)? found = null;
        foreach (var face in fonts)
        {
            // Measured at the atlas size: at size 1 the advances come out rounded to whole units.
            using var font = new SKFont(face, FontFace.AtlasSize);
            if (!font.ContainsGlyph(codepoint))
            {
                continue;
            }

            found = (face, font.MeasureText(char.ConvertFromUtf32(codepoint)) / FontFace.AtlasSize);
            break;
        }
        _measured[codepoint] = found;
        return found;
    }

    private static Glyph? Rasterise(int codepoint, SKTypeface face, float advance)
    {
        var size = FontFace.AtlasSize;
        var width = Math.Max(1, (int)MathF.Ceiling(advance * size));
        var top = (int)(size * Headroom);
        var height = top + (int)(size * 1.25f);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(char.ConvertFromUtf32(codepoint), 0, top + size * Baseline, SKTextAlign.Left, font, paint);
        }
        var pixels = new byte[info.BytesSize];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        Unpremultiply(pixels);
        var colour = HasColour(pixels);
        Texture2D texture;
        unsafe
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.Id == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Bilinear sampling at an edge must not reach round to the opposite one.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Glyph(texture, width, height, top, colour);
    }

    /// <summary>Whether the glyph came out in colours of its own (drawn in white, any other glyph is grey).</summary>
    private static bool HasColour(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] > 32 && (Math.Abs(rgba[i] - rgba[i + 1]) > 24 || Math.Abs(rgba[i + 1] - rgba[i + 2]) > 24))
            {
                return true;
            }
        }
        return false;
    }

    // Raylib blends straight alpha.
    private static void Unpremultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }

            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }

    /// <summary>
    /// A fallback glyph's texture; its size in pixels at the atlas size, of which <paramref name="Top"/>
    /// lie above the line's top; whether it has colours of its own (emoji).
    /// </summary>
    public readonly record struct Glyph(Texture2D Texture, int Width, int Height, int Top, bool Colour);
}
