namespace Keepsake.Desktop.Composition;

/// <summary>
/// The embedded server starting on a worker beside the window, as the rest of the app sees it: a state
/// to read at any time, never a wait. Until it listens, requests for the server stay pending (see
/// <see cref="ServerWebClient"/>) and the demo camera has no codes to show.
/// </summary>
public sealed class ServerStart
{
    private volatile EmbeddedServer? _server;
    private volatile Exception? _failure;

    private ServerStart(Func<Task<EmbeddedServer>> start)
    {
        DemoCodes = new LiveCodes(this);
        Ended = Watch(Task.Run(start));
    }

    /// <summary>Starts the server on a worker.</summary>
    public static ServerStart Begin(Func<Task<EmbeddedServer>> start) => new(start);

    public ServerStartState State => _server is not null ? ServerStartState.Listening
        : _failure is not null ? ServerStartState.Failed
        : ServerStartState.Starting;

    /// <summary>The server once it listens; null while it starts and after a failure.</summary>
    public EmbeddedServer? Server => _server;

    /// <summary>Why the start failed; null while it starts and once it listens.</summary>
    public Exception? Failure => _failure;

    /// <summary>Completes when the start has ended either way; never faults.</summary>
    public Task Ended { get; }

    /// <summary>The demo event's check-in codes: none until the server listens, then its codes.</summary>
    public IReadOnlyList<string> DemoCodes { get; }

    private async Task Watch(Task<EmbeddedServer> starting)
    {
        try
        {
            _server = await starting.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _failure = ex;
        }
    }

    /// <summary>Stops the server once its start has ended; a start that failed has nothing to stop.</summary>
    public async Task StopAsync()
    {
        await Ended.ConfigureAwait(false);
        if (_server is { } server)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Reads the server's codes at each use, so a feed made before the server listens shows them once it does.</summary>
    private sealed class LiveCodes(ServerStart start) : IReadOnlyList<string>
    {
        private IReadOnlyList<string> Now => start._server?.DemoCodes ?? [];

        public string this[int index] => Now[index];

        public int Count => Now.Count;

        public IEnumerator<string> GetEnumerator() => Now.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
