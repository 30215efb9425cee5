namespace Keepsake.App.Platform;

/// <summary>
/// A web request in flight. Its results are read on the frame loop once <see cref="IsDone"/> is true.
/// </summary>
public interface IWebRequest : IPendingWork
{
    string Url { get; }

    /// <summary>
    /// The body as UTF-8 text; "" when no connection could be made, and when the body became a picture
    /// that does not keep it (one cut to the size it is shown at).
    /// </summary>
    string Text { get; }

    /// <summary>Absent on success; present when no connection could be made or the status is 400 or more.</summary>
    string? Error { get; }

    /// <summary>The body decoded as a picture; null when it is none or no connection could be made.</summary>
    Picture? Picture { get; }

    /// <summary>
    /// Whether the server answered at all, whatever the status: false when no connection could be made,
    /// the request ran past its deadline or the answer was cut off. A visitor told "no connection" may
    /// try again; an answer, even an error status, is the server's word.
    /// </summary>
    bool Answered { get; }
}
