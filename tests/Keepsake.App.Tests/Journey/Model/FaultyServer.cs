using System.Text;
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// Sits between the app and the real desktop web client, which talks to the real companion server: every
/// request still goes out on the app's own request path, and the mode decides what the app is given back.
/// It keeps every exchange, so a journey can tell what was sent, for which account, and what came back.
/// </summary>
public sealed class FaultyServer(IWebClient inner) : IWebClient
{
    /// <summary>A check-in answer whose title holds an escaped lone surrogate.</summary>
    public const string HostileReward = "{\"index\":0,\"got\":false,\"title\":\"\\ud800\",\"description\":\"\"}";
    public const string HostileCount = "abc";

    private int _delivered;

    public ServerMode Mode { get; set; } = ServerMode.Up;

    public List<Exchange> Exchanges { get; } = new();

    /// <summary>The journey's step now being played, noted on each exchange.</summary>
    public int Step { get; set; }

    public IWebRequest Get(string url) => Start(url, picture: false);

    public IWebRequest GetPicture(string url) => Start(url, picture: true);

    /// <summary>Requests that went out and whose answer the app may still be waiting for, held ones excepted.</summary>
    public IEnumerable<Exchange> Travelling => Exchanges.Where(e => e.IsTravelling);

    public IEnumerable<Exchange> Held => Exchanges.Where(e => e.IsHeld);

    /// <summary>Gives the app the held answers: as they came when <paramref name="arrive"/>, else as a request past its deadline.</summary>
    public void Release(bool arrive)
    {
        foreach (var exchange in Held.ToList())
        {
            exchange.Release(arrive);
        }
    }

    /// <summary>The app that asked has ended: its held answers go nowhere.</summary>
    public void Abandon()
    {
        foreach (var exchange in Exchanges.Where(e => !e.Abandoned && !e.Seen))
        {
            exchange.Abandoned = true;
        }
    }

    /// <summary>Blocks until every request that the server is working on has its answer; the guard only stops a hang.</summary>
    public void AwaitTravelling()
    {
        var travelling = Travelling.ToList();
        if (travelling.Count == 0)
        {
            return;
        }

        var done = SpinWait.SpinUntil(() => travelling.All(e => e.InnerDone), TimeSpan.FromSeconds(20));
        if (!done)
        {
            throw new InvalidOperationException("a request to the loopback server got no answer: " + travelling.First(e => !e.InnerDone).Url);
        }
    }

    internal int NextDeliveryNumber() => ++_delivered;

    private Exchange Start(string url, bool picture)
    {
        var kind = KindOf(url);
        var mode = kind == RequestKind.Picture && Mode is ServerMode.Hostile or ServerMode.Error500 ? ServerMode.Up : Mode;
        // A stopped server's pictures are refused too, though their addresses name the server's real port.
        var refused = mode == ServerMode.Down && kind == RequestKind.Picture;
        var forwarded = mode is ServerMode.Error500 || refused ? null : picture ? inner.GetPicture(url) : inner.Get(url);
        var exchange = new Exchange(this, url, kind, mode, forwarded, Step);
        Exchanges.Add(exchange);
        return exchange;
    }

    public static RequestKind KindOf(string url)
    {
        var path = new Uri(url).AbsolutePath;
        var query = new Uri(url).Query;
        return path switch
        {
            "/status" => RequestKind.Count,
            "/checkin" => RequestKind.CheckIn,
            "/rewards" => query.StartsWith("?nearid='", StringComparison.Ordinal) ? RequestKind.Links : RequestKind.Sync,
            _ => RequestKind.Picture,
        };
    }

    /// <summary>The account id a request carries, decoded; null for a picture.</summary>
    public static string? AccountOf(string url)
    {
        var query = new Uri(url).Query;
        const string key = "?nearid=";
        if (!query.StartsWith(key, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = query[key.Length..];
        if (rest.StartsWith('\''))
        {
            rest = rest[1..];
        }

        var end = rest.IndexOfAny(['\'', '?', '&']);
        return Decode(end < 0 ? rest : rest[..end]);
    }

    /// <summary>The code of a check-in request, decoded.</summary>
    public static string? CodeOf(string url)
    {
        const string key = "&qr='";
        var at = url.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var rest = url[(at + key.Length)..];
        return Decode(rest.EndsWith('\'') ? rest[..^1] : rest);
    }

    private static string Decode(string encoded)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < encoded.Length; i++)
        {
            if (encoded[i] == '%' && i + 2 < encoded.Length)
            {
                bytes.Add(Convert.ToByte(encoded.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.Add((byte)encoded[i]);
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}
