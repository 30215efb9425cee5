using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port that answers each request as a hostile or broken
/// server would: bodies that drip, never end or never start, redirects, oversized lists. Every
/// connection is closed after its answer, and every answer ends by itself within a bounded count of
/// bytes and <see cref="AnswerLimit"/>, so that a client that never gives up cannot keep it running.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>An answer writes itself to the connection; the token ends it when the server stops or the limit passes.</summary>
    public delegate Task Answer(Stream connection, CancellationToken token);

    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly IReadOnlyDictionary<string, Answer> _answers;
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentQueue<string> _heads = new();
    private readonly Task _accepting;

    /// <param name="answers">By the start of the request's target: a path, or a path and the start of its query.</param>
    public HostileServer(IReadOnlyDictionary<string, Answer> answers)
    {
        _answers = answers;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = AcceptAsync();
    }

    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>How many requests asked for the path.</summary>
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    /// <summary>The heads of the requests (request line and headers), in the order they came.</summary>
    public IReadOnlyList<string> Heads => _heads.ToArray();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.Wait(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }

    public static Answer Text(string body, int status = 200, string headers = "") => Bytes(Encoding.UTF8.GetBytes(body), status, headers);

    public static Answer Bytes(byte[] body, int status = 200, string headers = "") => async (connection, token) =>
    {
        await Head(connection, status, $"Content-Length: {body.Length}\r\n{headers}", token);
        await connection.WriteAsync(body, token);
    };

    public static Answer Redirect(string location) => Text("", 302, $"Location: {location}\r\n");

    /// <summary>Announces <paramref name="length"/> bytes and sends them one at a time, <paramref name="pause"/> apart.</summary>
    public static Answer Drip(int length, TimeSpan pause) => async (connection, token) =>
    {
        await Head(connection, 200, $"Content-Length: {length}\r\n", token);
        for (var i = 0; i < length; i++)
        {
            await Task.Delay(pause, token);
            await connection.WriteAsync("7"u8.ToArray(), token);
            await connection.FlushAsync(token);
        }
    };

    /// <summary>A chunked body whose end never comes: 64 KB chunks as fast as the client reads, up to 16 GB.</summary>
    public static Answer Endless() => async (connection, token) =>
    {
        await Head(connection, 200, "Transfer-Encoding: chunked\r\n", token);
        var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
        for (var i = 0; i < 256 * 1024; i++)
        {
            await connection.WriteAsync(chunk, token);
        }
    };

    /// <summary>Announces <paramref name="length"/> bytes, sends the first 64 KB and then nothing more.</summary>
    public static Answer Stalled(int length) => async (connection, token) =>
    {
        await Head(connection, 200, $"Content-Length: {length}\r\n", token);
        await connection.WriteAsync(new byte[Math.Min(length, 64 * 1024)], token);
        await connection.FlushAsync(token);
        await Task.Delay(AnswerLimit, token);
    };

    /// <summary>Takes the request and never answers.</summary>
    public static Answer Silent() => (_, token) => Task.Delay(AnswerLimit, token);

    /// <summary>The answer of the longest key that the request's target (path and query) starts with.</summary>
    private Answer AnswerOf(string target) =>
        _answers.Where(a => target.StartsWith(a.Key, StringComparison.Ordinal)).OrderByDescending(a => a.Key.Length).Select(a => a.Value).FirstOrDefault()
        ?? Text("no such path", 404);

    private static async Task Head(Stream connection, int status, string headers, CancellationToken token) =>
        await connection.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n{headers}\r\n"), token);

    private static string Reason(int status) => status switch
    {
        302 => "Found",
        400 => "Bad Request",
        404 => "Not Found",
        _ => "OK",
    };

    private async Task AcceptAsync()
    {
        var serving = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                serving.Add(ServeAsync(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        await Task.WhenAll(serving);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(AnswerLimit);
        try
        {
            var connection = client.GetStream();
            var head = await ReadHeadAsync(connection, limit.Token);
            _heads.Enqueue(head);
            var target = head.Split(' ', 3)[1];
            _hits.AddOrUpdate(target.Split('?')[0], 1, (_, n) => n + 1);
            await AnswerOf(target)(connection, limit.Token);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client hung up or the server stops: either ends this answer.
        }
    }

    /// <summary>The request's head, without the blank line that ends it; reads no further (at most 16 KB).</summary>
    private static async Task<string> ReadHeadAsync(Stream connection, CancellationToken token)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await connection.ReadAsync(buffer, token);
            if (read == 0 || head.Length > 16 * 1024)
            {
                throw new IOException("no whole request head");
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        var text = head.ToString();
        return text[..text.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
    }
}
