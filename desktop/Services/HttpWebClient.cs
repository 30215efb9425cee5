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
    private readonly BodyBudget _answerBudget;
    private readonly BodyBudget _pictureBudget;
    private readonly BodyBudget _decodeBudget;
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
        if (Options.MaxAnswerBytes >= Options.MaxAnswerBytesInFlight || Options.MaxPictureBytes >= Options.MaxPictureBytesInFlight)
        {
            throw new ArgumentException("each budget of bytes in flight must exceed its body cap, or a single body could never be read", nameof(options));
        }

        _decodePicture = decodePicture;
        _answerBudget = new BodyBudget(Options.MaxAnswerBytesInFlight);
        _pictureBudget = new BodyBudget(Options.MaxPictureBytesInFlight);
        _decodeBudget = new BodyBudget(Options.MaxDecoderBytesInFlight);
        _http = new HttpClient(handler ?? DefaultHandler(), disposeHandler: true)
        {
            // Each request's own deadline covers the whole exchange; the client's limit would stop
            // applying once the headers are in.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public WebClientOptions Options { get; }

    /// <summary>Bytes that the requests in flight hold now, protocol answers and pictures together.</summary>
    public long BytesInFlight => _answerBudget.Held + _pictureBudget.Held;

    /// <summary>The most that pictures in flight have held at once, within <see cref="WebClientOptions.MaxPictureBytesInFlight"/>.</summary>
    public long PeakPictureBytesInFlight => _pictureBudget.Peak;

    /// <summary>The most that protocol answers in flight have held at once, within <see cref="WebClientOptions.MaxAnswerBytesInFlight"/>.</summary>
    public long PeakAnswerBytesInFlight => _answerBudget.Peak;

    public IWebRequest Get(string url) => Start(url, decodePicture: false);

    public IWebRequest GetPicture(string url) => Start(url, decodePicture: true);

    /// <summary>Cancels requests still in flight; they finish as failed.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _shutdown.Cancel();
        _http.Dispose();
        _shutdown.Dispose();
        _answerBudget.Dispose();
        _pictureBudget.Dispose();
        _decodeBudget.Dispose();
    }

    private PendingWebRequest Start(string url, bool decodePicture)
    {
        var request = new PendingWebRequest(url);
        if (!TryAddress(url, out var address))
        {
            request.Fail($"Malformed address: {url}");
            return request;
        }
        if (!WebAddress.IsFetchable(address))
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
        {
            _ = RunAsync(request, address, decodePicture, caller, token);
        }
        else
        {
            _ = Task.Run(() => RunAsync(request, address, decodePicture, caller, token), CancellationToken.None);
        }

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
        using var lease = new BodyBudget.Lease(decodePicture ? _pictureBudget : _answerBudget);
        try
        {
            var (response, refused) = await SendAsync(address, anyServer: decodePicture, token).ConfigureAwait(false);
            using (response)
            {
                if (refused is not null)
                {
                    return ([], refused, null, true);
                }

                var body = await BodyReader.ReadAsync(response.Content, cap, lease, token).ConfigureAwait(false);
                if (body is null)
                {
                    return ([], $"The answer of {address.Host} is larger than {cap} bytes and was not read", null, true);
                }

                var error = (int)response.StatusCode >= 400 ? StatusLine(response) : null;
                Picture? picture = null;
                if (decodePicture && error is null)
                {
                    // A progressive JPEG or an interlaced PNG holds all its declared pixels while it is
                    // decoded, whatever is kept of it: such decodes wait for one another. The body is
                    // all here, so the wait is not the server's and its deadline no longer runs.
                    using var decoding = new BodyBudget.Lease(_decodeBudget);
                    await decoding.TakeAsync(Math.Min(DecoderMemory.Of(body, SkiaPictureCodec.RewardSide), _decodeBudget.Capacity), shutdown).ConfigureAwait(false);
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
    /// Sends the request and follows at most <see cref="WebClientOptions.MaxRedirects"/> redirects. A
    /// protocol answer's stay within the asked server (same scheme, host and port): a redirect elsewhere
    /// would let another server answer for this one. A picture may be anywhere, so its redirects may
    /// go to any http or https address. A redirect not followed is the answer, with an error text saying why.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string? Refused)> SendAsync(Uri address, bool anyServer, CancellationToken token)
    {
        var current = address;
        for (var followed = 0; ; followed++)
        {
            var response = await _http.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
            {
                return (response, null);
            }

            if (RedirectTarget(current, location) is not { } target || !WebAddress.IsFetchable(target))
            {
                return (response, $"{StatusLine(response)}: the redirect to an address that is not http or https is not followed");
            }

            if (!anyServer && !SameServer(address, target))
            {
                return (response, $"{StatusLine(response)}: the redirect to another server ({target.Scheme}://{target.Authority}) is not followed");
            }

            if (followed == Options.MaxRedirects)
            {
                return (response, $"{StatusLine(response)}: more than {Options.MaxRedirects} redirects; the last one is not followed");
            }

            response.Dispose();
            current = target;
        }
    }

    /// <summary>
    /// An absolute address as given, its path and query never normalised: a server may tell
    /// <c>/a/../b</c> from <c>/b</c> and <c>%41</c> from <c>A</c>, and the address it named is the one asked for.
    /// </summary>
    private static bool TryAddress(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? address) =>
        Uri.TryCreate(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out address) && address.IsAbsoluteUri;

    /// <summary>
    /// Where a redirect leads: an absolute location as given; a relative one resolved against the
    /// address that was asked, as the standard resolves it (dot segments removed). Null when it names no address.
    /// </summary>
    private static Uri? RedirectTarget(Uri current, Uri location)
    {
        if (location.IsAbsoluteUri)
        {
            return TryAddress(location.OriginalString, out var absolute) ? absolute : null;
        }

        return Uri.TryCreate(new Uri(current.GetLeftPart(UriPartial.Authority) + current.PathAndQuery), location.OriginalString, out var resolved)
            && TryAddress(resolved.AbsoluteUri, out var target) ? target : null;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameServer(Uri asked, Uri target) =>
        WebAddress.IsFetchable(target) && target.Scheme == asked.Scheme && target.Port == asked.Port
        && string.Equals(target.IdnHost, asked.IdnHost, StringComparison.OrdinalIgnoreCase);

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
        // Followed by hand: a protocol answer's within the asked server only.
        AllowAutoRedirect = false,
    };
}
