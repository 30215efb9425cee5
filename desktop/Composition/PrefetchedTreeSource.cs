using System.Runtime.ExceptionServices;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// Builds the first screen tree on a worker as soon as the content is read, so that reading its file and
/// decoding its pictures (across the cores) runs beside the rest of the start; the runtime still starts the tree (its
/// behaviours' hooks) on the frame loop. The source is handed out only once that build has ended, so
/// nothing ever waits for it and no two builds overlap; later builds go to the content as they come.
/// </summary>
internal sealed class PrefetchedTreeSource : IScreenTreeSource
{
    private readonly IScreenTreeSource _content;
    private readonly string _firstName;
    private ScreenTree? _first;
    private ExceptionDispatchInfo? _firstFailure;

    private PrefetchedTreeSource(IScreenTreeSource content, string firstName)
    {
        _content = content;
        _firstName = firstName;
    }

    /// <summary>
    /// Reads the content and builds the first tree on workers. A content that cannot be read fails the
    /// returned task; a first tree that cannot be built is reported when that tree is asked for.
    /// </summary>
    public static async Task<PrefetchedTreeSource> StartAsync(Func<IScreenTreeSource> readContent, string firstName)
    {
        var source = new PrefetchedTreeSource(await Task.Run(readContent).ConfigureAwait(false), firstName);
        // The pictures decode across the cores while the build reads the file: the build takes each one
        // decoded, or decodes it itself when it comes first. Nothing waits for the rest.
        _ = Task.Run(source._content.PrepareAhead);
        if (source._content.Names.Contains(firstName))
        {
            try
            {
                source._first = await Task.Run(() => source._content.Build(firstName)).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                source._firstFailure = ExceptionDispatchInfo.Capture(ex);
            }
        }
        return source;
    }

    public IReadOnlyList<string> Names => _content.Names;

    public ScreenTree Build(string name)
    {
        if (name == _firstName && (_first is not null || _firstFailure is not null))
        {
            var first = _first;
            var failure = _firstFailure;
            _first = null;
            _firstFailure = null;
            failure?.Throw();
            return first!;
        }
        return _content.Build(name);
    }
}
