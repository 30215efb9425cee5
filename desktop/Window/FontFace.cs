using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// A loaded font with its glyph advances kept on the managed side, so text can be measured and wrapped
/// without calling into Raylib (and without marshalling strings) every frame.
/// </summary>
internal sealed unsafe class FontFace : IGlyphAdvances, IDisposable
{
    /// <summary>Pixel size the TTF atlas is rasterised at; larger text is scaled up from it.</summary>
    public const int AtlasSize = 64;

    private readonly bool _owned;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly float[] _advance;
    private readonly int _fallbackIndex;

    private FontFace(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        _advance = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            _advance[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            // A code point the font file lacks comes out of the rasteriser empty and without width:
            // it is no glyph of this atlas, so the fallback fonts may draw it.
            if (_advance[i] > 0 || glyph.Value == ' ')
            {
                _indexOf.TryAdd(glyph.Value, i);
            }
        }
        _fallbackIndex = _indexOf.GetValueOrDefault('?', 0);
    }

    public Font Font { get; }

    /// <summary>Whether this is Raylib's built-in font (no TTF could be loaded).</summary>
    public bool IsBuiltIn => !_owned;

    /// <summary>
    /// Makes the font of a prepared atlas (needs the open window: the atlas becomes a texture); falls
    /// back to the built-in font without one. The font owns the atlas's glyph memory from here on.
    /// </summary>
    public static FontFace Load(FontAtlas? atlas)
    {
        if (atlas is not null)
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = atlas.Count,
                GlyphPadding = FontAtlas.GlyphPadding,
                Glyphs = atlas.Glyphs,
                Recs = atlas.Recs,
                Texture = Raylib.LoadTextureFromImage(atlas.Image),
            };
            Raylib.UnloadImage(atlas.Image);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new FontFace(font, owned: true);
            }
            Raylib.UnloadFont(font);
        }
        return BuiltIn();
    }

    public static FontFace BuiltIn() => new(Raylib.GetFontDefault(), owned: false);

    /// <summary>Glyphs the atlas lacks, drawn from other fonts; none leaves them as "?".</summary>
    public FallbackGlyphs? Fallback { get; set; }

    /// <summary>Whether the atlas holds the code point.</summary>
    public bool Has(int codepoint) => _indexOf.ContainsKey(codepoint);

    /// <summary>
    /// The advance of a code point at font size 1; one the atlas lacks measures as its fallback glyph, or
    /// as the glyph drawn for it ("?") when no fallback font has it.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (!_indexOf.ContainsKey(codepoint) && Fallback?.Advance(codepoint) is { } fallback)
        {
            return fallback;
        }

        return Font.BaseSize <= 0 ? 0 : _advance.Length == 0 ? 0 : _advance[_indexOf.GetValueOrDefault(codepoint, _fallbackIndex)] / Font.BaseSize;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>The code points every atlas holds.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0x17F);     // Latin-1 and Latin Extended-A
        Range(0x400, 0x45F);    // Cyrillic
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        Range(0x2039, 0x203A);  // single angle quotes (a folder path: "Pictures › Keepsake")
        Range(0x2190, 0x2193);  // arrows
        list.AddRange([0x20AC, 0x2122, 0x2713, 0x2715, 0x2605, 0x25CF, 0x25CB]);
        return list.ToArray();
    }
}
