using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>Passes requests on to a real client and keeps them, so the tour can tell when all have answered.</summary>
internal sealed class CountingWeb(IWebClient inner) : IWebClient
{
    private readonly List<IWebRequest> _requests = new();

    public int Count => _requests.Count;

    public bool AllDone => _requests.All(r => r.IsDone);

    public IWebRequest Get(string url) => Keep(inner.Get(url));

    public IWebRequest GetPicture(string url) => Keep(inner.GetPicture(url));

    private IWebRequest Keep(IWebRequest request)
    {
        _requests.Add(request);
        return request;
    }
}
