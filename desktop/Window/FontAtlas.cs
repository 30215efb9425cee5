using System.Collections.Concurrent;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// The half of loading a TTF font that needs no window: the file read, every glyph rasterised and packed
/// into one atlas image, in Raylib's own memory. Made on a worker while the window opens (see
/// <see cref="Prepare"/>); the window polls for it and then only uploads the atlas as a texture.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private static readonly ConcurrentDictionary<string, Task<FontAtlas?>> Prepared = new(StringComparer.Ordinal);

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Image = atlas;
    }

    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int Count { get; }
    public Image Image { get; }

    /// <summary>
    /// Starts finding and rasterising the fonts of these fontconfig patterns on workers (once per pattern);
    /// the task ends when all of them are ready, so the frame loop can poll it.
    /// </summary>
    public static Task Prepare(params string[] patterns) => Task.WhenAll(patterns.Select(Entry));

    /// <summary>
    /// The atlas of the pattern's font once <see cref="Prepare"/> has ended for it; null when no font file is
    /// found or it cannot be read. Each atlas is handed out once: the font that takes it owns its memory and
    /// frees it with the font. Asked for before it is ready, it is no atlas (the built-in font stands in).
    /// </summary>
    public static FontAtlas? Take(string pattern)
    {
        if (!Prepared.TryGetValue(pattern, out var made) || !made.IsCompletedSuccessfully)
        {
            return null;
        }

        Prepared.TryRemove(pattern, out _);
#pragma warning disable RS0030 // Read only once the task has completed: no wait.
        return made.Result;
#pragma warning restore RS0030
    }

    private static Task<FontAtlas?> Entry(string pattern) =>
        Prepared.GetOrAdd(pattern, static p => Task.Run(() => Make(FontLocator.Find(p))));

    /// <summary>What Raylib's LoadFontEx does before its texture upload: glyphs at the atlas size, packed with its default padding.</summary>
    private static FontAtlas? Make(string? path)
    {
        if (path is null)
        {
            return null;
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = FontFace.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, FontFace.AtlasSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontFace.AtlasSize, GlyphPadding, 0);
        return new FontAtlas(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>Raylib's padding around each glyph of a TTF atlas (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    public const int GlyphPadding = 4;
}
