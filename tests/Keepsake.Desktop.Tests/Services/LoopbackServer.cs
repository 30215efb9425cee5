/*
 * Runs an in-process HTTP server so that client code can be tested against real responses: text,
 * UTF-8, error statuses, PNG bytes and bodies of 200,000 bytes. xUnit awaits InitializeAsync
 * before the tests that use it and DisposeAsync afterwards. BaseUrl stays empty until the server
 * has started, so build addresses from it only after that.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>A real Kestrel server on 127.0.0.1 and a free port, answering a few fixed addresses.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? _app;

    public static readonly byte[] Png = PngFixtures.Encode(6, 4, PngFixtures.Noise(6, 4, seed: 9));

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system choose a free port; the chosen one is read back from app.Urls
        // below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/status", () => Results.Text("7\n", "text/plain"));
        app.MapGet("/utf8", () => Results.Text("Grüße ✓", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("no such code", statusCode: 404));
        app.MapGet("/broken", () => Results.Text("oops", statusCode: 500));
        app.MapGet("/pic.png", () => Results.Bytes(Png, "image/png"));
        // The 404 carries a valid picture, so a client that judged by the body alone would accept
        // it.
        app.MapGet("/missing.png", async (HttpContext context) =>
        {
            context.Response.StatusCode = 404;
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(Png);
        });
        app.MapGet("/chunked", async (HttpContext context) =>
        {
            foreach (var part in new[] { "Grü", "ße ", "✓" })
            {
                await context.Response.Body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(part));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/big", () => Results.Bytes(new byte[200_000], "application/octet-stream"));
        // 20 × 10,000 = 200,000 bytes, the same total as /big, whose response does carry a
        // Content-Length.
        app.MapGet("/big-unannounced", async (HttpContext context) =>
        {
            // Chunked, so the size is known only by reading it.
            for (var i = 0; i < 20; i++)
            {
                await context.Response.Body.WriteAsync(new byte[10_000]);
                await context.Response.Body.FlushAsync();
            }
        });
        await app.StartAsync();
        _app = app;
        // Urls shows the real port only after StartAsync. The trailing slash goes so that
        // "/status" can be appended directly.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
