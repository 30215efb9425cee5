using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// One request of <see cref="HttpWebClient"/>. A worker thread fills in the results and then sets the
/// done flag with a release write; the frame loop reads the flag first, so once it sees done it sees
/// complete results. Before that the results read as empty.
/// </summary>
internal sealed class PendingWebRequest(string url) : IWebRequest
{
    private volatile bool _done;
    private string _text = "";
    private string? _error;
    private Picture? _picture;

    public string Url { get; } = url;
    public bool IsDone => _done;
    public string Text => _done ? _text : "";
    public string? Error => _done ? _error : null;
    public Picture? Picture => _done ? _picture : null;

    internal void Complete(string text, string? error, Picture? picture)
    {
        _text = text;
        _error = error;
        _picture = picture;
        _done = true;
    }

    internal void Fail(string error) => Complete("", error, null);
}
