using System.Globalization;
using System.Net;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// HTTP GET over one shared <see cref="HttpClient"/>. A request runs on the thread pool (a lone one is
/// sent from the caller's thread first) and only publishes its results; the frame loop sees them by
/// polling <see cref="IWebRequest.IsDone"/>, so no app code ever runs on another thread. Nothing is
/// retried. A hostile or broken server can neither hold a request nor exhaust memory: every request has
/// one deadline for the whole exchange, body included; bodies are capped, protocol answers far lower
/// than pictures; all requests in flight share one byte budget; redirects stay on the server that was
/// asked. Pictures are decoded on the worker, never on the frame loop.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http;
    private readonly Func<byte[], Picture?> _decodePicture;
    private readonly ByteBudget _budget;
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;
    private int _disposed;

    /// <summary>Decodes pictures whole with the codec.</summary>
    public HttpWebClient(IPictureCodec codec, WebClientOptions? options = null, HttpMessageHandler? handler = null)
        : this(codec.Decode, options, handler)
    {
    }

    /// <param name="decodePicture">Makes the picture of a picture answer on the worker; null when the bytes are none.</param>
    public HttpWebClient(Func<byte[], Picture?> decodePicture, WebClientOptions? options = null, HttpMessageHandler? handler = null)
    {
        Options = options ?? new WebClientOptions();
        if (Options.MaxAnswerBytes >= Options.MaxBytesInFlight || Options.MaxPictureBytes >= Options.MaxBytesInFlight)
            throw new ArgumentException("the bytes in flight must exceed both body caps, or a single body could never be read", nameof(options));
        _decodePicture = decodePicture;
        _budget = new ByteBudget(Options.MaxBytesInFlight);
        _http = new HttpClient(handler ?? DefaultHandler(), disposeHandler: true)
        {
            // Each request's own deadline covers the whole exchange; the client's limit would stop
            // applying once the headers are in.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public WebClientOptions Options { get; }

    /// <summary>Bytes that the requests in flight hold now, within <see cref="WebClientOptions.MaxBytesInFlight"/>.</summary>
    public long BytesInFlight => _budget.Held;

    /// <summary>The most <see cref="BytesInFlight"/> has been since the client was made.</summary>
    public long PeakBytesInFlight => _budget.Peak;

    public IWebRequest Get(string url) => Start(url, decodePicture: false);

    public IWebRequest GetPicture(string url) => Start(url, decodePicture: true);

    /// <summary>Cancels requests still in flight; they finish as failed.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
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
        if (!IsFetchable(address))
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
    private async Task<(byte[] Body, string? Error, Picture? Picture, bool Answered)> FetchAsync(Uri address, bool decodePicture, int callerThread, CancellationToken shutdown)
    {
        var allowed = decodePicture ? Options.PictureDeadline : Options.AnswerDeadline;
        var cap = decodePicture ? Options.MaxPictureBytes : Options.MaxAnswerBytes;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        deadline.CancelAfter(allowed);
        var token = deadline.Token;
        using var lease = new ByteBudget.Lease(_budget);
        try
        {
            var (response, refused) = await SendAsync(address, token).ConfigureAwait(false);
            using (response)
            {
                if (refused is not null)
                    return ([], refused, null, true);
                var body = await BodyReader.ReadAsync(response.Content, cap, lease, token).ConfigureAwait(false);
                if (body is null)
                    return ([], $"The answer of {address.Host} is larger than {cap} bytes and was not read", null, true);
                var error = (int)response.StatusCode >= 400 ? StatusLine(response) : null;
                Picture? picture = null;
                if (decodePicture && error is null)
                {
                    // An answer that was complete at once would still be on the caller's thread (the
                    // frame loop): decoding takes milliseconds and belongs on the pool.
                    picture = Environment.CurrentManagedThreadId == callerThread
                        ? await Task.Run(() => _decodePicture(body), CancellationToken.None).ConfigureAwait(false)
                        : _decodePicture(body);
                }
                return (body, error, picture, true);
            }
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            return Failed("Request cancelled: the app is closing");
        }
        catch (OperationCanceledException)
        {
            return Failed($"Request timeout: no complete answer from {address.Host} within {allowed.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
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

    /// <summary>
    /// Sends the request and follows redirects within the asked server (same scheme, host and port), at
    /// most <see cref="WebClientOptions.MaxRedirects"/>: a redirect elsewhere would let another server
    /// answer for this one. A redirect not followed is the answer, with an error text saying why.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string? Refused)> SendAsync(Uri address, CancellationToken token)
    {
        var current = address;
        for (var followed = 0; ; followed++)
        {
            var response = await _http.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
                return (response, null);
            var target = new Uri(current, location);
            if (!SameServer(address, target))
                return (response, $"{StatusLine(response)}: the redirect to another server ({target.Scheme}://{target.Authority}) is not followed");
            if (followed == Options.MaxRedirects)
                return (response, $"{StatusLine(response)}: more than {Options.MaxRedirects} redirects; the last one is not followed");
            response.Dispose();
            current = target;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameServer(Uri asked, Uri target) =>
        IsFetchable(target) && target.Scheme == asked.Scheme && target.Port == asked.Port
        && string.Equals(target.IdnHost, asked.IdnHost, StringComparison.OrdinalIgnoreCase);

    private static bool IsFetchable(Uri address) => address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;

    private static string StatusLine(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        return $"HTTP/{response.Version.ToString(2)} {status} {response.ReasonPhrase ?? response.StatusCode.ToString()}".TrimEnd();
    }

    private static (byte[] Body, string? Error, Picture? Picture, bool Answered) Failed(string error) => ([], error, null, false);

    private static SocketsHttpHandler DefaultHandler() => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // The app sends no header of its own; decompression would add Accept-Encoding to every request.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Followed by hand, within the asked server only.
        AllowAutoRedirect = false,
    };
}
