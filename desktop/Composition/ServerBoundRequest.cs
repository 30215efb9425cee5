using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// A request for a server that is still starting. It is looked at on the frame loop only (as every
/// request is), and each look moves it on: sent once the server listens, ended as "no connection" when
/// the start failed, pending otherwise. It never waits.
/// </summary>
internal sealed class ServerBoundRequest(string url, ServerStart server, Func<string, IWebRequest> send) : IWebRequest
{
    private IWebRequest? _sent;
    private string? _failure;

    public string Url => Sent?.Url ?? url;

    public bool IsDone => Sent?.IsDone ?? _failure is not null;

    public string Text => Sent?.Text ?? "";

    public string? Error => Sent is { } sent ? sent.Error : _failure;

    public Picture? Picture => Sent?.Picture;

    public bool Answered => Sent?.Answered ?? false;

    private IWebRequest? Sent
    {
        get
        {
            if (_sent is not null || _failure is not null)
            {
                return _sent;
            }

            switch (server.State)
            {
                case ServerStartState.Listening:
                    _sent = send(server.Server!.BaseUrl.TrimEnd('/') + url[ServerAddress.Placeholder.Length..]);
                    break;
                case ServerStartState.Failed:
                    _failure = $"the embedded rewards server did not start: {server.Failure!.Message}";
                    break;
            }
            return _sent;
        }
    }
}
