using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;

namespace Keepsake.Desktop.Tests.Services;

public sealed class HttpWebClientTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly HttpWebClient _client = new(new SkiaPictureCodec(), maxBodyBytes: 100_000);

    public void Dispose() => _client.Dispose();

    /// <summary>Polls as the frame loop does; bounded so that a lost request fails the test instead of hanging it.</summary>
    private static IWebRequest Finished(IWebRequest request)
    {
        var limit = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), $"{request.Url} never finished");
            Thread.Sleep(5);
        }
        return request;
    }

    [Theory]
    [InlineData("/status", "7\n")]
    [InlineData("/utf8", "Grüße ✓")]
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

        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_refused_connection_gives_an_error_and_an_empty_body()
    {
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
    }

    [Theory]
    [InlineData("/status", false)]
    [InlineData("/missing.png", true)]
    public void A_body_that_is_no_picture_or_an_error_status_gives_no_picture(string path, bool error)
    {
        var request = Finished(_client.GetPicture(server.BaseUrl + path));

        Assert.Null(request.Picture);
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
}
