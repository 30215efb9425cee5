using System.Runtime.InteropServices;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// What the first frame waits for and no setting decides: the first screen tree (content read, tree built,
/// its pictures decoded across the cores), the window's font atlases and the window library itself. Begun on workers as the process
/// starts, before the settings are read, so that the start's longest pieces run beside the settings and
/// the window's opening; the composition takes the tree from here.
/// </summary>
public sealed class FirstFrameWork
{
    private FirstFrameWork(SkiaPictureCodec codec, Task<PrefetchedTreeSource> trees)
    {
        Codec = codec;
        Trees = trees;
    }

    internal SkiaPictureCodec Codec { get; }
    internal Task<PrefetchedTreeSource> Trees { get; }

    /// <summary>
    /// Starts the first tree's build from <paramref name="content"/> and, for a window, the fonts and the
    /// loading of the window library.
    /// </summary>
    public static FirstFrameWork Begin(IContentFiles content, bool window = true)
    {
        var codec = new SkiaPictureCodec();
        var trees = PrefetchedTreeSource.StartAsync(() => new ContentTreeSource(content, codec), DesktopApp.FirstTree);
        if (window)
        {
            _ = FontAtlas.Prepare(FontLocator.WindowPatterns);
            FallbackFonts.Prefetch();
            // Loading the window library and the GL and X libraries it needs is the first part of opening
            // the window, and needs no setting.
            _ = Task.Run(() => NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _));
        }
        return new FirstFrameWork(codec, trees);
    }
}
