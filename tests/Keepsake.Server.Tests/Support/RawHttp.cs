using System.Net.Sockets;
using System.Text;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// Sends a request target byte for byte. HttpClient repairs malformed escapes such as "%ZZ" before
/// sending, so requests that must reach the server broken go through a plain socket.
/// </summary>
internal static class RawHttp
{
    public static Task<(int Status, string Body)> GetAsync(Uri server, string target) =>
        SendAsync(server, Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"));

    /// <summary>Sends the bytes as they are (request line, headers and body) and reads the answer until the server closes.</summary>
    public static async Task<(int Status, string Body)> SendAsync(Uri server, byte[] request)
    {
        using TcpClient client = new();
        using CancellationTokenSource timeout = new(TimeSpan.FromSeconds(30));
        await client.ConnectAsync(server.Host, server.Port, timeout.Token);
        await using var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(request, timeout.Token);
        }
        catch (IOException)
        {
            // The server may answer and close before a large body is all sent; its answer is still there to read.
        }
        using MemoryStream received = new();
        try
        {
            await stream.CopyToAsync(received, timeout.Token);
        }
        catch (IOException) when (received.Length > 0)
        {
            // Reset after the answer, as a server does when it closes on a body it did not read.
        }
        var response = Encoding.UTF8.GetString(received.ToArray());
        var status = int.Parse(response.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var bodyStart = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : response[(bodyStart + 4)..]);
    }
}
