/*
 * Stands in for the network by matching each requested address against a list of rules and
 * wrapping the chosen answer in a request object. Tests add rules with the On methods before the
 * app asks, because the answer is picked once, when the request is made. Each request is also
 * recorded, which lets a test inspect it or release a held one later. Until its release a request
 * shows no text, error or picture.
 */
using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>
/// Answers requests from a script of (address rule, answer). A request is done at once unless its answer
/// is held; held requests finish when <see cref="ReleaseAll"/> or <see cref="Release"/> is called.
/// Unscripted addresses fail like a refused connection.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    private readonly List<(Func<string, bool> Match, Func<string, WebAnswer> Answer)> _rules = new();

    public List<ScriptedRequest> Requests { get; } = new();
    public IPictureCodec? Codec { get; set; }

    public ScriptedWebClient On(string url, WebAnswer answer) => On(u => u == url, _ => answer);

    public ScriptedWebClient On(Func<string, bool> match, Func<string, WebAnswer> answer)
    {
        // New rules go to the front and the first match wins, so a later rule for the same address
        // overrides an earlier one.
        _rules.Insert(0, (match, answer));
        return this;
    }

    public ScriptedWebClient OnPrefix(string prefix, WebAnswer answer) => On(u => u.StartsWith(prefix, StringComparison.Ordinal), _ => answer);

    public IWebRequest Get(string url) => Make(url, picture: false);
    public IWebRequest GetPicture(string url) => Make(url, picture: true);

    public void ReleaseAll()
    {
        foreach (var r in Requests)
        {
            r.Release();
        }
    }

    public void Release(string url)
    {
        foreach (var r in Requests.Where(r => r.Url == url))
        {
            r.Release();
        }
    }

    private ScriptedRequest Make(string url, bool picture)
    {
        // With no match this is a default tuple whose Answer is null, which the next line turns
        // into Refused.
        var rule = _rules.FirstOrDefault(r => r.Match(url));
        var answer = rule.Answer?.Invoke(url) ?? WebAnswer.Refused;
        Picture? decoded = null;
        if (picture)
        {
            // A ready-made picture wins; otherwise bytes are decoded, but only with a codec set
            // and no error in the answer. A null result leaves the request without a picture.
            decoded = answer.Picture ?? (answer.Bytes is { } bytes && Codec is not null && answer.Error is null ? Codec.Decode(bytes) : null);
        }

        var request = new ScriptedRequest(url, answer, decoded);
        Requests.Add(request);
        return request;
    }
}

/// <summary>A scripted answer: body text, error text (status 400 or more, or no connection), picture.</summary>
public sealed record WebAnswer(string Text, string? Error = null, Picture? Picture = null, byte[]? Bytes = null, bool Held = false, bool Answered = true)
{
    /// <summary>
    /// Answered is false here, unlike in Status, where the server did reply and only the error text
    /// marks the failure.
    /// </summary>
    public static WebAnswer Refused { get; } = new("", "Cannot connect to destination host", Answered: false);
    public static WebAnswer Ok(string text) => new(text);
    public static WebAnswer Status(int code, string body = "") => new(body, $"HTTP/1.1 {code}");
    public static WebAnswer Of(Picture picture) => new("", null, picture);
    /// <summary>
    /// Makes a copy, so an answer shared between rules is not held by accident.
    /// </summary>
    public WebAnswer HeldBack() => this with { Held = true };
}

public sealed class ScriptedRequest : IWebRequest
{
    private readonly WebAnswer _answer;
    private readonly Picture? _picture;
    private bool _released;

    internal ScriptedRequest(string url, WebAnswer answer, Picture? picture)
    {
        Url = url;
        _answer = answer;
        _picture = picture;
        _released = !answer.Held;
    }

    public string Url { get; }
    public bool IsDone => _released;
    public string Text => _released ? _answer.Text : "";
    public string? Error => _released ? _answer.Error : null;
    /// <summary>
    /// An answer with an error hides its picture even after release.
    /// </summary>
    public Picture? Picture => _released && _answer.Error is null ? _picture : null;
    public bool Answered => _released && _answer.Answered;

    public void Release() => _released = true;
}
