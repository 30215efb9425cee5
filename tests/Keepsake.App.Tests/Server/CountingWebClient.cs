using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Server;

/// <summary>Passes requests on to a real client and keeps them, so tests can see what was sent and whether it is done.</summary>
internal sealed class CountingWebClient(IWebClient inner) : IWebClient
{
    public List<IWebRequest> Requests { get; } = new();

    public bool AllDone => Requests.All(r => r.IsDone);

    public IWebRequest Get(string url) => Keep(inner.Get(url));

    public IWebRequest GetPicture(string url) => Keep(inner.GetPicture(url));

    private IWebRequest Keep(IWebRequest request)
    {
        Requests.Add(request);
        return request;
    }
}
