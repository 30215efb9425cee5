using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// One request of the app and what it was given back. The app polls <see cref="IsDone"/> on its frames;
/// the first time it reads true, the answer counts as delivered, numbered in the order the app saw them.
/// </summary>
public sealed class Exchange : IWebRequest
{
    private readonly FaultyServer _server;
    private readonly IWebRequest? _inner;
    private bool _held;
    private bool _timedOut;

    internal Exchange(FaultyServer server, string url, RequestKind kind, ServerMode mode, IWebRequest? inner, int step)
    {
        SentAtStep = step;
        _server = server;
        _inner = inner;
        Url = url;
        Kind = kind;
        Mode = mode;
        Account = FaultyServer.AccountOf(url);
        Code = kind == RequestKind.CheckIn ? FaultyServer.CodeOf(url) : null;
        _held = mode is ServerMode.Slow or ServerMode.PastDeadline;
        _timedOut = mode == ServerMode.PastDeadline;
    }

    public string Url { get; }
    public RequestKind Kind { get; }
    public ServerMode Mode { get; }
    public string? Account { get; }
    public string? Code { get; }

    /// <summary>The journey's step during which the app sent it.</summary>
    public int SentAtStep { get; }

    /// <summary>The order in which the app first saw this answer; 0 while it has not.</summary>
    public int DeliveredAs { get; private set; }

    public bool Seen => DeliveredAs > 0;

    /// <summary>The app that sent it has ended; whatever comes back is read by no one.</summary>
    public bool Abandoned { get; set; }

    internal bool IsHeld => _held && !Abandoned;

    internal bool InnerDone => _inner?.IsDone ?? true;

    internal bool IsTravelling => !Abandoned && !_held && !InnerDone;

    internal void Release(bool arrive)
    {
        _held = false;
        _timedOut = !arrive;
    }

    public bool IsDone
    {
        get
        {
            if (Abandoned || _held || !InnerDone)
            {
                return false;
            }

            if (DeliveredAs == 0)
            {
                DeliveredAs = _server.NextDeliveryNumber();
            }

            return true;
        }
    }

    /// <summary>Whether the app was given the server's own answer, unchanged.</summary>
    public bool Intact => !_timedOut && Mode is ServerMode.Up or ServerMode.Slow or ServerMode.Down;

    public string Text => !IsDone || _timedOut ? "" : Mode switch
    {
        ServerMode.Error500 => "Internal Server Error",
        ServerMode.Hostile => Kind switch
        {
            RequestKind.Count => FaultyServer.HostileCount,
            RequestKind.Sync => "[" + FaultyServer.HostileReward + "]",
            RequestKind.Links => "[\"\\ud800\"]",
            _ => FaultyServer.HostileReward,
        },
        _ => _inner?.Text ?? "",
    };

    public string? Error => !IsDone ? null : _timedOut ? "The request ran past its deadline" : Mode switch
    {
        ServerMode.Error500 => "HTTP/1.1 500 Internal Server Error",
        ServerMode.Hostile => null,
        _ => _inner is null ? "Connection refused" : _inner.Error,
    };

    public Picture? Picture => !IsDone || _timedOut ? null : _inner?.Picture;

    public bool Answered => IsDone && !_timedOut && (Mode is ServerMode.Error500 or ServerMode.Hostile || (_inner?.Answered ?? false));

    /// <summary>The HTTP status the app was shown as an error, or 200 for an answer without one; 0 for no answer.</summary>
    public int Status => !Answered ? 0 : Error is { } error && error.StartsWith("HTTP", StringComparison.Ordinal) && int.TryParse(error.Split(' ')[1], out var code) ? code : Error is null ? 200 : 400;

    public override string ToString() => $"{Kind} {Url} [{Mode}]";
}
