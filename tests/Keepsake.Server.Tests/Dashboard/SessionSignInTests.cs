/*
 * Exercises the dashboard's sign-in over real HTTP against a server started with a known token.
 * Requests that HttpClient would not produce are written as raw bytes; the others go through a
 * client that neither follows redirects nor keeps cookies, so a test sees the 302 and its
 * Set-Cookie header directly. Because the tests hold the same token as the server, they can make
 * session values of a chosen age without waiting. The proxy test starts a second server, since it
 * needs other options.
 */
using System.Net;
using System.Text;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>
/// The sign-in form: what a malformed or foreign form gets (a short 4xx, never a cookie or a 5xx), how
/// long the cookie it gives lasts, and when it is marked Secure.
/// </summary>
public sealed class SessionSignInTests : IAsyncLifetime
{
    /// <summary>
    /// Shared with the server, so SessionValue here yields cookies that the server can check.
    /// </summary>
    private readonly OrganiserToken _token = OrganiserToken.Generate();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs; the null is not seen by
    /// a test.
    /// </summary>
    private RunningServer _server = null!;
    private HttpClient _plain = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(organiserToken: _token);
        // With redirects followed, a 302 would be replaced by the answer of the page it leads to.
        _plain = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _plain.Dispose();
        await _server.DisposeAsync();
    }

    // {origin} is the server's own origin. Each case is one whole request sent byte for byte.
    public static TheoryData<string, string, string, int> Forms()
    {
        // The broken escapes are the odd row out: that form still parses, so its wrong token gets
        // the usual redirect, without a cookie. The other rows fail as forms, with 413 for the
        // oversized value (4,194,305 characters) and 400 for the rest.
        const string form = "application/x-www-form-urlencoded";
        // 1,025 one-letter keys: 2 KB, under the size limit, so that the count limit is what refuses it.
        var many = string.Join('&', Enumerable.Repeat("k", 1025));
        return new()
        {
            { "NUL in the token", form, "token=a%00", 400 },
            { "broken escapes", form, "token=%ZZ%&event=%E0%A4", 302 },
            { "no content type", "", "token=x", 400 },
            { "multipart garbage", "multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nx\r\n--zzgarbage", 400 },
            { "json", "application/json", "{\"token\":\"x\"}", 400 },
            { "a value over 4 MB", form, "token=" + new string('a', 4 * 1024 * 1024 + 1), 413 },
            { "more than 1,024 keys", form, many, 400 },
            { "a key too long", form, new string('k', 100) + "=v", 400 },
        };
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task A_malformed_form_gets_a_short_4xx_and_no_cookie(string what, string contentType, string body, int status)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        var bytes = Encoding.UTF8.GetBytes(body);
        // An empty content type means that the header is left out altogether, not sent without a
        // value.
        var headers = $"POST /organiser/session HTTP/1.1\r\nHost: {_server.Host.BaseAddress.Authority}\r\nConnection: close\r\n" +
            (contentType.Length > 0 ? $"Content-Type: {contentType}\r\n" : "") + $"Content-Length: {bytes.Length}\r\n\r\n";

        (var answered, var text) = await RawHttp.SendAsync(_server.Host.BaseAddress, [.. Encoding.ASCII.GetBytes(headers), .. bytes]);

        // Comparing inside Assert.True lets the message show the row, the status and the reply.
        Assert.True(status == answered, $"{what}: {answered} {text}");
        Assert.DoesNotContain("Set-Cookie", text, StringComparison.OrdinalIgnoreCase);
        // A refusal has to explain itself in one line of 1 to 80 characters, which leaves no room
        // for a stack trace or an error page. The redirect is exempt.
        if (status != 302)
        {
            Assert.InRange(text.Length, 1, 80);
            Assert.DoesNotContain("\n", text.Trim());
        }
    }

    [Fact]
    public async Task A_bad_chunk_size_is_a_400()
    {
        // A chunk size is written in hexadecimal, so "zz" breaks the body's framing before there
        // is a form to parse. The failure surfaces while the body is being read and must still be
        // a 400.
        var request = $"POST /organiser/session HTTP/1.1\r\nHost: {_server.Host.BaseAddress.Authority}\r\nConnection: close\r\n" +
            "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\ntoken=x\r\n0\r\n\r\n";

        (var status, _) = await RawHttp.SendAsync(_server.Host.BaseAddress, Encoding.ASCII.GetBytes(request));

        Assert.Equal(400, status);
    }

    /// <summary>
    /// The token is right in each row, so the origin alone decides. The host must match as written:
    /// localhost is refused although it has the same port, and so is the server's origin with a
    /// suffix. Https on the same host and port passes. With no Origin header, Sec-Fetch-Site
    /// decides, and with neither header the form is accepted.
    /// </summary>
    [Theory]
    [InlineData("{origin}", null, HttpStatusCode.Found)]
    [InlineData("https{authority}", null, HttpStatusCode.Found)]
    [InlineData("http://localhost{port}", null, HttpStatusCode.Forbidden)]
    [InlineData(null, null, HttpStatusCode.Found)]
    [InlineData(null, "same-origin", HttpStatusCode.Found)]
    [InlineData("https://evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("null", null, HttpStatusCode.Forbidden)]
    [InlineData("{origin}.evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData(null, "cross-site", HttpStatusCode.Forbidden)]
    public async Task Only_a_form_from_the_dashboard_s_own_page_signs_in(string? origin, string? fetchSite, HttpStatusCode expected)
    {
        using HttpRequestMessage request = new(HttpMethod.Post, _server.BaseUrl + "/organiser/session")
        {
            Content = new FormUrlEncodedContent([new("token", _token.Value)]),
        };
        // A null row sends no header, unlike the text "null", which browsers send for an origin
        // they won't disclose.
        if (origin is not null)
        {
            // {authority} is "://127.0.0.1:PORT": a page served over https by a TLS balancer in front.
            var authority = _server.BaseUrl[_server.BaseUrl.IndexOf(':')..];
            request.Headers.Add("Origin", origin.Replace("{origin}", _server.BaseUrl).Replace("{authority}", authority)
                .Replace("{port}", ":" + _server.Host.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        if (fetchSite is not null)
        {
            request.Headers.Add("Sec-Fetch-Site", fetchSite);
        }

        using var response = await _plain.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.Found, response.Headers.Contains("Set-Cookie"));
    }

    [Fact]
    public async Task The_cookie_lasts_its_lifetime_and_is_then_refused_with_the_reason_shown()
    {
        using var signIn = await _plain.PostAsync(_server.BaseUrl + "/organiser/session", new FormUrlEncodedContent([new("token", _token.Value)]));
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
        // 43,200 seconds are 12 hours, the lifetime that the ages below are set around.
        Assert.Contains("max-age=43200", cookie, StringComparison.OrdinalIgnoreCase);

        var now = DateTimeOffset.UtcNow;
        Assert.Equal(HttpStatusCode.OK, (await PageAsync(cookie.Split(';')[0])).StatusCode);
        // Ages of 11 and 13 hours stay an hour clear of the limit on either side, so the time the
        // test takes can't change the outcome.
        Assert.Equal(HttpStatusCode.OK, (await PageAsync($"{DashboardApi.CookieName}={_token.SessionValue(now.AddHours(-11))}")).StatusCode);
        using var activity = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/organiser/activity");
        activity.Headers.Add("Cookie", $"{DashboardApi.CookieName}={_token.SessionValue(now.AddHours(-13))}");
        // The same expired session gets a plain 401 here, while the page below answers with a
        // redirect.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _plain.SendAsync(activity)).StatusCode);

        using var ended = await PageAsync($"{DashboardApi.CookieName}={_token.SessionValue(now.AddHours(-13))}", "?event=demo");
        Assert.Equal(HttpStatusCode.Found, ended.StatusCode);
        // The redirect keeps the query it was given and adds ended=1, so the chosen event survives
        // signing in again.
        Assert.Equal("/organiser/?event=demo&ended=1", ended.Headers.Location?.OriginalString);
        // An expiry date in the past makes the browser drop the old cookie.
        Assert.Contains("expires=Thu, 01 Jan 1970", Assert.Single(ended.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Both rows send the same forwarded headers over a loopback connection; only whether loopback
    /// is a trusted proxy differs.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task The_cookie_is_secure_behind_a_trusted_tls_proxy_only(bool trusted, bool secure)
    {
        await using var server = await RunningServer.StartAsync(organiserToken: _token,
            configure: options => options with { TrustedProxies = trusted ? [IPAddress.Loopback] : [] });
        using HttpRequestMessage request = new(HttpMethod.Post, server.BaseUrl + "/organiser/session")
        {
            Content = new FormUrlEncodedContent([new("token", _token.Value)]),
        };
        // Claims that the browser's own connection used TLS, though this request arrives over
        // plain HTTP.
        request.Headers.Add("X-Forwarded-Proto", "https");
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        // The browser's page came through the balancer, so its origin is the https one.
        request.Headers.Add("Origin", "https" + server.BaseUrl[server.BaseUrl.IndexOf(':')..]);

        using var response = await _plain.SendAsync(request);

        // Sign-in succeeds in both rows, so trust in the proxy affects the cookie's Secure mark
        // and not access.
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.Equal(secure, cookie.Contains("secure", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Takes the cookie as name=value and the query with its leading question mark. The await keeps
    /// the request alive until the answer is in, and the response is then the caller's to dispose.
    /// </summary>
    private async Task<HttpResponseMessage> PageAsync(string cookie, string query = "")
    {
        using HttpRequestMessage page = new(HttpMethod.Get, _server.BaseUrl + "/organiser/" + query);
        page.Headers.Add("Cookie", cookie);
        return await _plain.SendAsync(page);
    }
}
