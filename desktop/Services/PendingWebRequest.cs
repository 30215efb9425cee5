using System.Text;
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
    private byte[] _body = [];
    private string? _text;
    private string? _error;
    private Picture? _picture;
    private bool _answered;

    public string Url { get; } = url;
    public bool IsDone => _done;

    /// <summary>
    /// The body as text. A decoded picture's text is made only when someone asks: the UTF-8 decoder
    /// takes milliseconds on binary data, for text that nobody reads. Making it twice in a race would
    /// give equal strings, so no lock is needed.
    /// </summary>
    public string Text => _done ? _text ??= TextOf(_body) : "";

    public string? Error => _done ? _error : null;
    public Picture? Picture => _done ? _picture : null;
    public bool Answered => _done && _answered;

    /// <summary>Publishes a finished answer; the body's text is made now unless a picture came of it.</summary>
    internal void Complete(byte[] body, string? error, Picture? picture, bool answered = true)
    {
        _answered = answered;
        // A picture's body stays for its text, should anyone ask, only while it is the picture's own
        // source anyway: the body of a large picture cut to the shown square would hold megabytes for
        // as long as anyone holds the request.
        var keptBody = picture is not null && ReferenceEquals(picture.SourcePng, body);
        _text = picture is null ? TextOf(body) : keptBody ? null : "";
        _body = keptBody ? body : [];
        _error = error;
        _picture = picture;
        _done = true;
    }

    internal void Fail(string error) => Complete([], error, null, answered: false);

    private static string TextOf(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
