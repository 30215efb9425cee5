using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// Builds the first screen tree on a worker as soon as the content is read, so that reading its file and
/// decoding its pictures runs beside the rest of the start; the runtime still starts the tree (its
/// behaviours' hooks) on the frame loop. Builds after the first go to the content as they come, never
/// two at once.
/// </summary>
internal sealed class PrefetchedTreeSource : IScreenTreeSource
{
    private readonly IScreenTreeSource _content;
    private readonly string _firstName;
    private Task<ScreenTree>? _first;

    private PrefetchedTreeSource(IScreenTreeSource content, string firstName)
    {
        _content = content;
        _firstName = firstName;
        _first = content.Names.Contains(firstName) ? Task.Run(() => content.Build(firstName)) : null;
    }

    /// <summary>Reads the content on a worker; a content that cannot be read fails the returned task.</summary>
    public static Task<PrefetchedTreeSource> StartAsync(Func<IScreenTreeSource> readContent, string firstName) =>
        Task.Run(() => new PrefetchedTreeSource(readContent(), firstName));

    public IReadOnlyList<string> Names => _content.Names;

    public ScreenTree Build(string name)
    {
        if (_first is { } first)
        {
            _first = null;
            // Awaited whatever is asked for, so that the content is never built from two threads.
            if (name == _firstName)
                return first.GetAwaiter().GetResult();
            Settle(first);
        }
        return _content.Build(name);
    }

    /// <summary>Waits for a build still running, so that nothing reads the content after the app is gone.</summary>
    public void Settle()
    {
        if (_first is { } first)
            Settle(first);
    }

    // A fault of the first tree is its own to report, when that tree is asked for.
    private static void Settle(Task build) =>
        build.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Wait();
}
