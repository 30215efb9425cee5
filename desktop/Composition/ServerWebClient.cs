using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// The web client for an app whose server is still starting beside it. While it starts, the app's base
/// address is the bare placeholder ("{server}"), so requests for the server come here unresolved: each
/// stays pending until the server listens, and is then sent with the real address. Should the start
/// fail, they end as requests that found no connection. Every other address goes straight through.
/// </summary>
public sealed class ServerWebClient(IWebClient inner, ServerStart server) : IWebClient
{
    /// <summary>The base address to hand the app: the server's once it listens, the placeholder before.</summary>
    public string BaseAddress => server.Server?.BaseUrl ?? ServerAddress.Placeholder;

    public IWebRequest Get(string url) => Route(url, inner.Get);

    public IWebRequest GetPicture(string url) => Route(url, inner.GetPicture);

    private IWebRequest Route(string url, Func<string, IWebRequest> send) =>
        url.StartsWith(ServerAddress.Placeholder, StringComparison.Ordinal)
            ? new ServerBoundRequest(url, server, send)
            : send(url);
}
