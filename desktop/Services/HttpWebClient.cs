using System.Buffers;
using System.Net;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// HTTP GET over one shared <see cref="HttpClient"/>. A request runs on the thread pool (a lone one is
/// sent from the caller's thread first) and only publishes its results; the frame loop sees them by
/// polling <see cref="IWebRequest.IsDone"/>, so no app code ever runs on another thread. Nothing is
/// retried. Bodies are capped so that a hostile server cannot exhaust memory, and pictures are decoded
/// on the worker, never on the frame loop.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly IPictureCodec _codec;
    private readonly long _maxBodyBytes;
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;

    public HttpWebClient(IPictureCodec codec, long maxBodyBytes = DefaultMaxBodyBytes, HttpMessageHandler? handler = null)
    {
        _codec = codec;
        _maxBodyBytes = maxBodyBytes;
        _http = new HttpClient(handler ?? DefaultHandler(), disposeHandler: true)
        {
            // The app adds no header or time limit of its own; a request that never ends would still
            // hold a sign-in forever, so the client's own generous limit stays.
            Timeout = TimeSpan.FromSeconds(100),
            MaxResponseContentBufferSize = maxBodyBytes,
        };
    }

    public IWebRequest Get(string url) => Start(url, decodePicture: false);

    public IWebRequest GetPicture(string url) => Start(url, decodePicture: true);

    /// <summary>Cancels requests still in flight; they finish as failed.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
        _http.Dispose();
        _shutdown.Dispose();
    }

    private PendingWebRequest Start(string url, bool decodePicture)
    {
        var request = new PendingWebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            request.Fail($"Malformed address: {url}");
            return request;
        }
        if (!WebAddress.IsFetchable(url))
        {
            request.Fail($"Unsupported address scheme '{address.Scheme}': only http and https are fetched");
            return request;
        }
        var token = _shutdown.Token;
        var caller = Environment.CurrentManagedThreadId;
        // A lone request is sent from here: writing it on a pooled connection takes microseconds, while
        // handing it to the pool first costs a worker wake-up, which doubled a short request's time.
        // While others are in flight, a new one goes to the pool, so that a burst (the pictures of a
        // sign-in) is sent in parallel instead of one by one on the frame loop.
        if (Interlocked.Increment(ref _inFlight) == 1)
            _ = RunAsync(request, address, decodePicture, caller, token);
        else
            _ = Task.Run(() => RunAsync(request, address, decodePicture, caller, token), CancellationToken.None);
        return request;
    }

    private async Task RunAsync(PendingWebRequest request, Uri address, bool decodePicture, int callerThread, CancellationToken token)
    {
        var (body, error, picture, answered) = await FetchAsync(address, decodePicture, callerThread, token).ConfigureAwait(false);
        // No longer in flight before it is seen done, so that the request the frame loop sends next
        // (the links after the count) counts as a lone one.
        Interlocked.Decrement(ref _inFlight);
        request.Complete(body, error, picture, answered);
    }

    /// <summary>Body, error text and picture of one request; every failure becomes an error text.</summary>
    private async Task<(byte[] Body, string? Error, Picture? Picture, bool Answered)> FetchAsync(Uri address, bool decodePicture, int callerThread, CancellationToken token)
    {
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
            if (body is null)
                return ([], $"The answer of {address.Host} is larger than {_maxBodyBytes} bytes and was not read", null, true);
            var status = (int)response.StatusCode;
            var error = status >= 400 ? $"HTTP/{response.Version.ToString(2)} {status} {response.ReasonPhrase ?? ReasonOf(response.StatusCode)}".TrimEnd() : null;
            Picture? picture = null;
            if (decodePicture && error is null)
            {
                // An answer that was complete at once would still be on the caller's thread (the
                // frame loop): decoding takes milliseconds and belongs on the pool.
                picture = Environment.CurrentManagedThreadId == callerThread
                    ? await Task.Run(() => _codec.Decode(body), CancellationToken.None).ConfigureAwait(false)
                    : _codec.Decode(body);
            }
            return (body, error, picture, true);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Failed("Request cancelled: the app is closing");
        }
        catch (OperationCanceledException)
        {
            return Failed("Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return Failed($"Cannot connect to destination host: {ex.Message}");
        }
        catch (Exception ex)
        {
            // A worker must never take the app down; whatever went wrong becomes the request's error.
            return Failed($"Request failed: {ex.Message}");
        }
    }

    private static (byte[] Body, string? Error, Picture? Picture, bool Answered) Failed(string error) => ([], error, null, false);

    /// <summary>The whole body, or null when it is larger than the cap (announced or actual).</summary>
    private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        var announced = content.Headers.ContentLength;
        if (announced > _maxBodyBytes || announced > Array.MaxLength)
            return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // An announced length is read straight into an array of that size: no growing buffer and no
        // final copy.
        if (announced is { } length)
            return await ReadAnnouncedAsync(stream, (int)length, token).ConfigureAwait(false);
        return await ReadUnannouncedAsync(stream, token).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadAnnouncedAsync(Stream stream, int length, CancellationToken token)
    {
        var body = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
        var filled = 0;
        int read;
        while (filled < length && (read = await stream.ReadAsync(body.AsMemory(filled), token).ConfigureAwait(false)) > 0)
            filled += read;
        // The handler fails a body cut short; one it ends early all the same is kept as it came.
        return filled == length ? body : body[..filled];
    }

    private async Task<byte[]?> ReadUnannouncedAsync(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > _maxBodyBytes)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    private static SocketsHttpHandler DefaultHandler() => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };
}
