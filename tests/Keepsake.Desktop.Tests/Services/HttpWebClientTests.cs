/*
 * Exercises the desktop web client over real loopback connections: body text, error statuses,
 * refused and cut-short connections, size caps, bursts and picture decoding. A test asks the
 * client for a text or picture answer, polls the returned request until it is done, then checks
 * its text, error and picture. Most answers come from one server shared by the class, while tests
 * needing a dead port or a broken body open their own listener. Two private helpers record the
 * decoding thread and supply an answer without any network.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Services;

public sealed class HttpWebClientTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own client
    /// while the fixture server is shared. The caps of 100,000 bytes are what the oversized-body
    /// test runs into.
    /// </summary>
    private readonly HttpWebClient _client = new(new SkiaPictureCodec(), new WebClientOptions { MaxAnswerBytes = 100_000, MaxPictureBytes = 100_000 });

    public void Dispose() => _client.Dispose();

    /// <summary>Polls as the frame loop does; bounded so that a lost request fails the test instead of hanging it.</summary>
    private static IWebRequest Finished(IWebRequest request)
    {
        var limit = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // Checked before each 5 ms sleep, so a request that never completes fails after about
            // 20 seconds and names its address.
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), $"{request.Url} never finished");
            Thread.Sleep(5);
        }
        return request;
    }

    [Theory]
    [InlineData("/status", "7\n")]
    [InlineData("/utf8", "Grüße ✓")]
    [InlineData("/chunked", "Grüße ✓")]
    public void A_successful_answer_gives_its_body_as_text_and_no_error(string path, string body)
    {
        var request = Finished(_client.Get(server.BaseUrl + path));

        Assert.Equal(body, request.Text);
        Assert.Null(request.Error);
        Assert.Null(request.Picture);
    }

    [Theory]
    [InlineData("/missing", "HTTP/1.1 404 Not Found", "no such code")]
    [InlineData("/broken", "HTTP/1.1 500 Internal Server Error", "oops")]
    public void An_error_status_gives_an_error_text_and_still_the_body(string path, string error, string body)
    {
        var request = Finished(_client.Get(server.BaseUrl + path));

        // The error is the status line itself, version and reason phrase included, while the body
        // stays readable in Text.
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_refused_connection_gives_an_error_and_an_empty_body()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number that was just free, so connecting to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = Finished(_client.GetPicture($"http://127.0.0.1:{port}/status"));

        Assert.NotNull(request.Error);
        Assert.Equal("", request.Text);
        Assert.Null(request.Picture);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/status")]
    [InlineData("file:///etc/passwd")]
    [InlineData("status")]
    [InlineData("")]
    public void Addresses_that_are_not_http_fail_at_once_without_io(string url)
    {
        var request = _client.Get(url);

        // The request is deliberately not polled here: it must already be done when Get returns,
        // which a request waiting on the network could not promise.
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(url, request.Url);
    }

    [Fact]
    public void A_picture_answer_is_decoded_off_the_frame_loop_and_keeps_its_png()
    {
        var request = Finished(_client.GetPicture(server.BaseUrl + "/pic.png"));

        Assert.Null(request.Error);
        Assert.NotNull(request.Picture);
        Assert.Equal((6, 4), (request.Picture!.Width, request.Picture.Height));
        Assert.Equal(LoopbackServer.Png, request.Picture.SourcePng);
        // Text is filled for a picture as well: the PNG bytes read as UTF-8, with invalid
        // sequences replaced, so the bytes themselves have to come from SourcePng.
        Assert.Equal(Encoding.UTF8.GetString(LoopbackServer.Png), request.Text);
    }

    /// <summary>A server that announces more than it sends and then hangs up: an error, never a short body taken as whole.</summary>
    [Fact]
    public async Task A_body_cut_short_of_its_announced_length_fails_the_request()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var connection = await listener.AcceptTcpClientAsync();
            var stream = connection.GetStream();
            var buffer = new byte[4096];
            var seen = "";
            int read;
            // The request head may arrive in several reads, so they are gathered until the blank
            // line that ends it; a read of 0 means the client hung up and also ends the loop.
            while (!seen.Contains("\r\n\r\n", StringComparison.Ordinal) && (read = await stream.ReadAsync(buffer)) > 0)
            {
                seen += Encoding.ASCII.GetString(buffer, 0, read);
            }

            // Announces 100 bytes but sends one, the 7. Leaving the lambda then disposes the
            // connection, which ends the body 99 bytes early.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n7"));
        });

        var request = Finished(_client.Get($"http://127.0.0.1:{port}/status"));
        // Awaiting the server task brings out an exception thrown in it, and the limit keeps a
        // stuck one from hanging the test.
        await serve.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotNull(request.Error);
        Assert.Equal("", request.Text);
    }

    /// <summary>A burst is sent partly from the pool; every request of it, and the lone one after, still gets its own answer.</summary>
    [Fact]
    public void A_burst_of_requests_all_finish_with_their_own_answers()
    {
        // Even positions ask for the picture and odd ones for the status, ten of each, so an
        // answer handed to the wrong request shows up in the checks below.
        var burst = Enumerable.Range(0, 20)
            .Select(i => i % 2 == 0 ? _client.GetPicture(server.BaseUrl + "/pic.png") : _client.Get(server.BaseUrl + "/status"))
            .ToList();
        foreach (var request in burst)
        {
            Finished(request);
        }

        var after = Finished(_client.Get(server.BaseUrl + "/utf8"));

        Assert.All(burst.Where((_, i) => i % 2 == 0), r => Assert.Equal(LoopbackServer.Png, r.Picture?.SourcePng));
        Assert.All(burst.Where((_, i) => i % 2 == 1), r => Assert.Equal("7\n", r.Text));
        Assert.Equal("Grüße ✓", after.Text);
    }

    public static TheoryData<string> Answers => new() { "loopback", "complete at once" };

    /// <summary>
    /// The request is sent from the caller's thread, so an answer that is there at once (a handler that
    /// completes synchronously) would run the rest on that thread too; the decode must still move off it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_picture_is_never_decoded_on_the_thread_that_asked_for_it(string answer)
    {
        var codec = new ThreadRecordingCodec();
        using var client = answer == "loopback"
            ? new HttpWebClient(codec)
            : new HttpWebClient(codec, handler: new ImmediateHandler(LoopbackServer.Png));
        IWebRequest? request = null;
        // Asking on a separate thread gives an id to compare with the decoder's. Join makes sure
        // the request is assigned before it is read.
        var caller = new Thread(() => request = client.GetPicture(server.BaseUrl + "/pic.png"));
        caller.Start();
        caller.Join();

        Finished(request!);

        Assert.NotNull(request!.Picture);
        // 0 is the property's initial value, so this proves that Decode ran; without it the next
        // check would pass even if nothing was decoded.
        Assert.NotEqual(0, codec.DecodedOn);
        Assert.NotEqual(caller.ManagedThreadId, codec.DecodedOn);
    }

    [Theory]
    [InlineData("/status", false)]
    [InlineData("/missing.png", true)]
    public void A_body_that_is_no_picture_or_an_error_status_gives_no_picture(string path, bool error)
    {
        var request = Finished(_client.GetPicture(server.BaseUrl + path));

        Assert.Null(request.Picture);
        // A 200 answer that does not decode, such as the status text, leaves Error null; only the
        // missing file sets it.
        Assert.Equal(error, request.Error is not null);
    }

    [Theory]
    [InlineData("/big")]
    [InlineData("/big-unannounced")]
    public void A_body_over_the_cap_fails_the_request_without_keeping_it(string path)
    {
        var request = Finished(_client.Get(server.BaseUrl + path));

        Assert.NotNull(request.Error);
        Assert.Contains("larger than", request.Error);
        Assert.Equal("", request.Text);
    }

    private sealed class ThreadRecordingCodec : IPictureCodec
    {
        private readonly SkiaPictureCodec _inner = new();

        public int DecodedOn { get; private set; }

        public Picture? Decode(byte[] bytes)
        {
            // Noted before decoding, so the thread is known even when the bytes are no picture; a
            // later call overwrites it.
            DecodedOn = Environment.CurrentManagedThreadId;
            return _inner.Decode(bytes);
        }

        public byte[] EncodePng(Picture picture) => _inner.EncodePng(picture);
    }

    /// <summary>Answers every request at once with the same body, as a cache in front of the network might.</summary>
    private sealed class ImmediateHandler(byte[] body) : HttpMessageHandler
    {
        /// <summary>
        /// The task is already complete when returned, so awaiting it does not by itself leave the
        /// caller's thread. The requested address is ignored.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body), RequestMessage = request });
    }
}
