using System.Net.Sockets;
using System.Text;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// Sends a request target byte for byte. HttpClient repairs malformed escapes such as "%ZZ" before
/// sending, so requests that must reach the server broken go through a plain socket.
/// </summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(Uri server, string target)
    {
        using TcpClient client = new();
        using CancellationTokenSource timeout = new(TimeSpan.FromSeconds(30));
        await client.ConnectAsync(server.Host, server.Port, timeout.Token);
        await using var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, timeout.Token);
        using MemoryStream received = new();
        await stream.CopyToAsync(received, timeout.Token);
        var response = Encoding.UTF8.GetString(received.ToArray());
        var status = int.Parse(response.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var bodyStart = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : response[(bodyStart + 4)..]);
    }
}
