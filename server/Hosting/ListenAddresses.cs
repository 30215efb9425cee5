using System.Net;
using System.Net.Sockets;

namespace Keepsake.Server.Hosting;

/// <summary>
/// Checks the addresses to listen on before Kestrel sees them. Kestrel listens on every interface for any
/// host it cannot read as an address, so a mistyped "127.0.0.l" would put the API and the dashboard on
/// the network; only an IP address, "localhost" or an explicit any-address is taken.
/// </summary>
public static class ListenAddresses
{
    /// <summary>The hosts that mean every interface, as the organiser may write them.</summary>
    public static readonly IReadOnlyList<string> AnyAddress = ["0.0.0.0", "[::]", "*", "+"];

    /// <summary>Why the ";"-separated list cannot be listened on; null when every address is fine.</summary>
    public static string? Problem(string urls)
    {
        var entries = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
        {
            return "--urls names no address.";
        }
        foreach (var url in entries)
        {
            if (ProblemOf(url) is { } problem)
            {
                return $"--urls cannot listen on {url}: {problem} Give an IP address, localhost, or 0.0.0.0, [::], * or + for every interface.";
            }
        }
        return null;
    }

    private static string? ProblemOf(string url)
    {
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        var scheme = schemeEnd < 0 ? "" : url[..schemeEnd];
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return "it does not start with http:// or https://.";
        }
        var rest = url[(schemeEnd + 3)..];
        var slash = rest.IndexOf('/');
        var authority = slash < 0 ? rest : rest[..slash];
        string host;
        string port;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']');
            if (close < 0)
            {
                return "its IPv6 address has no closing \"]\".";
            }
            host = authority[..(close + 1)];
            port = authority[(close + 1)..];
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
            port = colon < 0 ? "" : authority[colon..];
        }
        if (port.Length > 0 && !(port[0] == ':' && ushort.TryParse(port.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
        {
            return "its port is not a number from 0 to 65535.";
        }
        return IsListenableHost(host) ? null : $"\"{host}\" is neither an IP address nor localhost.";
    }

    private static bool IsListenableHost(string host)
    {
        if (AnyAddress.Contains(host) || host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            return IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6;
        }
        // Four dotted numbers only: IPAddress also reads "127.1" or "10", which nobody means as an address.
        var parts = host.Split('.');
        return parts.Length == 4 && parts.All(part => part.Length is > 0 and <= 3 && part.All(char.IsAsciiDigit))
            && IPAddress.TryParse(host, out var v4) && v4.AddressFamily == AddressFamily.InterNetwork;
    }
}
