using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// Passes requests on to a real client and keeps them, so the tour can tell when all have answered. It
/// can also play a bad connection: pictures held back after the first few, or no connection at all.
/// </summary>
internal sealed class CountingWeb(IWebClient inner) : IWebClient
{
    private readonly List<IWebRequest> _requests = new();
    private readonly List<HeldRequest> _held = new();
    private int _picturesLetThrough = int.MaxValue;

    public int Count => _requests.Count;

    public bool AllDone => _requests.All(r => r.IsDone);

    /// <summary>Every request fails as a refused connection would.</summary>
    public bool Offline { get; set; }

    /// <summary>From now on, lets this many more pictures through and holds back the rest until <see cref="ReleasePictures"/>.</summary>
    public void HoldPicturesAfter(int count) => _picturesLetThrough = count;

    public void ReleasePictures()
    {
        _picturesLetThrough = int.MaxValue;
        foreach (var request in _held)
        {
            request.Released = true;
        }

        _held.Clear();
    }

    public IWebRequest Get(string url) => Keep(Offline ? new RefusedRequest(url) : inner.Get(url));

    public IWebRequest GetPicture(string url)
    {
        if (Offline)
        {
            return Keep(new RefusedRequest(url));
        }

        var request = inner.GetPicture(url);
        if (_picturesLetThrough-- > 0)
        {
            return Keep(request);
        }

        var held = new HeldRequest(request);
        _held.Add(held);
        return Keep(held);
    }

    private IWebRequest Keep(IWebRequest request)
    {
        _requests.Add(request);
        return request;
    }

    private sealed class HeldRequest(IWebRequest inner) : IWebRequest
    {
        public bool Released { get; set; }
        public string Url => inner.Url;
        public bool IsDone => Released && inner.IsDone;
        public string Text => IsDone ? inner.Text : "";
        public string? Error => IsDone ? inner.Error : null;
        public Picture? Picture => IsDone ? inner.Picture : null;
        public bool Answered => IsDone && inner.Answered;
    }

    private sealed class RefusedRequest(string url) : IWebRequest
    {
        public string Url => url;
        public bool IsDone => true;
        public string Text => "";
        public string? Error => "Cannot connect to destination host";
        public Picture? Picture => null;
        public bool Answered => false;
    }
}
