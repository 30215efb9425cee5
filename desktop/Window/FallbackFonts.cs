using SkiaSharp;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Fonts for the characters the window's own atlas lacks (Hebrew, Arabic, emoji and the rest of the
/// sans font's own repertoire), found through fontconfig and opened by Skia on a worker at start, so
/// that a server's text in another script is drawn instead of "?". Skia's typefaces read colour emoji
/// (Noto Color Emoji), which Raylib's TTF loader cannot. Nothing here ever waits on the frame loop: a
/// font still being looked up counts as absent until it is ready.
/// </summary>
internal static class FallbackFonts
{
    /// <summary>In the order tried: the sans font itself, then fonts for scripts it may lack, then emoji.</summary>
    public static readonly string[] Patterns = ["sans", "sans:charset=5d0", "sans:charset=627", "emoji"];

    private static readonly Lazy<IReadOnlyList<SKTypeface>> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts finding and opening the fonts on a worker.</summary>
    public static void Prefetch()
    {
        ThreadPool.QueueUserWorkItem(static lazy => _ = lazy.Value, Loaded, preferLocal: false);
    }

    /// <summary>The fonts once they are open; null while the worker still looks them up.</summary>
    public static IReadOnlyList<SKTypeface>? Ready => Loaded.IsValueCreated ? Loaded.Value : null;

    private static IReadOnlyList<SKTypeface> Load()
    {
        var files = Patterns.Select(FontLocator.Find).OfType<string>().Distinct(StringComparer.Ordinal);
        var typefaces = new List<SKTypeface>();
        foreach (var file in files)
        {
            if (SKTypeface.FromFile(file) is { } typeface)
            {
                typefaces.Add(typeface);
            }
        }
        return typefaces;
    }
}
