/*
 * Sends plain HTTP requests to a running server to check who may open the organiser pages and what
 * a refused caller gets to see. Most tests use a server started with a token generated for the
 * test, and a client that neither follows redirects nor keeps cookies, so each answer is seen as
 * it was sent. Others start a second server: one without a token, to compare its answers, one on
 * the same storage, or one to be stopped while a stream is open. OrganiserGetAsync asks with the
 * right token, and AnswerAsync turns a whole answer into one string that can be compared.
 */
using System.Net;
using System.Net.Http.Headers;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Hosting;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>Who gets into the dashboard over plain HTTP, and that the app's requests are answered as before.</summary>
public sealed class DashboardAccessTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a token, or a session value made
    /// from it, does not carry over to another test.
    /// </summary>
    private readonly OrganiserToken _token = OrganiserToken.Generate();
    private RunningServer _server = null!;
    private HttpClient _plain = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(organiserToken: _token);
        // Redirects and cookies are looked at by hand here.
        _plain = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _plain.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Four paths with five kinds of credentials each make 20 cases. They are passed as plain
    /// strings, and the test turns the name into a header itself.
    /// </summary>
    public static TheoryData<string, string> LockedRequests()
    {
        TheoryData<string, string> cases = [];
        foreach (var path in new[] { "/organiser/", "/organiser/activity", "/organiser/activity?event=demo", "/organiser/live" })
        {
            // The switch in the test has no case for this name, so the request goes out without
            // any credentials.
            cases.Add(path, "none");
            cases.Add(path, "wrong bearer");
            cases.Add(path, "token as cookie");
            cases.Add(path, "wrong cookie");
            cases.Add(path, "expired cookie");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(LockedRequests))]
    public async Task Without_the_token_every_dashboard_answer_is_401_and_shows_nothing_of_the_event(string path, string credentials)
    {
        using HttpRequestMessage request = new(HttpMethod.Get, _server.BaseUrl + path);
        switch (credentials)
        {
            case "wrong bearer":
                // Well formed but generated on the spot, so it is refused for its value and not
                // for its shape.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OrganiserToken.Generate().Value);
                break;
            case "token as cookie":
                // The right secret in the wrong place: the cookie has to hold a session value, so
                // the bare token must not open anything.
                request.Headers.Add("Cookie", $"{DashboardApi.CookieName}={_token.Value}");
                break;
            case "wrong cookie":
                // A current session value in the right form, but made from another token.
                request.Headers.Add("Cookie", $"{DashboardApi.CookieName}={OrganiserToken.Generate().SessionValue(DateTimeOffset.UtcNow)}");
                break;
            case "expired cookie":
                // Made from the server's own token, so only its time, a day in the past, can get
                // it refused.
                request.Headers.Add("Cookie", $"{DashboardApi.CookieName}={_token.SessionValue(DateTimeOffset.UtcNow.AddDays(-1))}");
                break;
        }

        using var response = await _plain.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        // The page drops a cookie that no longer opens it and sends the browser to the locked page, which says why.
        var page = path == "/organiser/" && credentials.Contains("cookie", StringComparison.Ordinal);
        // Only the page itself with one of the three cookie cases redirects, which is 3 of the 20
        // cases. The activity and live paths answer 401 even with a bad cookie.
        Assert.Equal(page ? HttpStatusCode.Found : HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(page ? "/organiser/?ended=1" : null, response.Headers.Location?.OriginalString);
        // A seeded reward's title, the event's name and a member of the activity JSON: each would
        // show that event data got into a refusal.
        Assert.DoesNotContain("Red Circle", body);
        Assert.DoesNotContain("demo", body);
        Assert.DoesNotContain("visitors", body);
    }

    [Fact]
    public async Task The_token_is_traded_for_an_http_only_session_cookie_that_opens_the_page()
    {
        // The event travels in the form beside the token and has to come back in the redirect, so
        // that signing in leads to the event that was asked for.
        using var signIn = await _plain.PostAsync(_server.BaseUrl + "/organiser/session",
            new FormUrlEncodedContent([new("token", _token.Value), new("event", "demo")]));

        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);
        Assert.Equal("/organiser/?event=demo", signIn.Headers.Location?.OriginalString);
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
        // The cookie holds a session value with its own prefix; the check below makes sure that
        // the token is nowhere in the header.
        Assert.StartsWith($"{DashboardApi.CookieName}=s1.", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/organiser", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(_token.Value, cookie);

        using HttpRequestMessage page = new(HttpMethod.Get, _server.BaseUrl + "/organiser/");
        // A browser sends back only the name and value. The attributes after the first semicolon
        // are instructions to it and are cut off here.
        page.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var opened = await _plain.SendAsync(page);
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        Assert.Contains("id=\"rewards\"", await opened.Content.ReadAsStringAsync());
        Assert.Equal("no-store", opened.Headers.CacheControl?.ToString());
        Assert.Contains("script-src 'self'", opened.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task A_wrong_token_is_sent_back_to_the_locked_page_without_a_cookie()
    {
        // Without an event field the redirect carries nothing but the refusal.
        using var signIn = await _plain.PostAsync(_server.BaseUrl + "/organiser/session",
            new FormUrlEncodedContent([new("token", "not-the-organiser-token")]));

        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);
        Assert.Equal("/organiser/?refused=1", signIn.Headers.Location?.OriginalString);
        Assert.False(signIn.Headers.Contains("Set-Cookie"));
    }

    [Fact]
    public async Task The_activity_answers_an_organiser_header_with_counts_from_storage()
    {
        await _server.SignInAsync("ann.near");
        await _server.SignInAsync("ben.near");
        // The same code is sent twice on purpose: the second check-in must not add a grant, so two
        // visitors have one check-in between them.
        await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "ann.near", await _server.DemoCodeAsync(3)));
        await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "ann.near", await _server.DemoCodeAsync(3)));

        (var status, var body) = await OrganiserGetAsync("/organiser/activity");
        (var missing, _) = await OrganiserGetAsync("/organiser/activity?event=nosuch");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"event\":\"demo\"", body);
        // The match covers names, values and their order in one piece, so moving or renaming a
        // member in the JSON fails here too.
        Assert.Contains("\"visitors\":2,\"checkinsLastHour\":1,\"checkinsTotal\":1", body);
        Assert.Contains("{\"index\":3,\"title\":\"Green Square\",\"description\":\"You tried the food court.\",\"picture\":\"/pictures/demo/3.png\",\"grants\":1}", body);
        Assert.Contains("\"recent\":[{\"account\":\"ann.near\",\"index\":3,\"title\":\"Green Square\"", body);
        // An unknown event is told apart from an event without activity, which would answer with
        // zeros.
        Assert.Equal(HttpStatusCode.NotFound, missing);
    }

    [Fact]
    public async Task The_figures_come_from_storage_so_they_count_grants_made_through_another_instance()
    {
        // Nobody signs in or checks in through _server in this test. Whatever it reports about ann
        // must have reached it through the storage both servers use.
        await using var other = await RewardsServerHost.StartAsync(new RewardsServerOptions
        {
            Storage = _server.StorageSetting,
            CacheLifetime = TimeSpan.Zero,
        });
        var code = await _server.DemoCodeAsync(6);
        await _plain.GetAsync(AppAddress.Count(other.BaseUrl, "ann.near"));
        await _plain.GetAsync(AppAddress.Checkin(other.BaseUrl, "ann.near", code));

        (var status, var body) = await OrganiserGetAsync("/organiser/activity");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"visitors\":1,\"checkinsLastHour\":1,\"checkinsTotal\":1", body);
        Assert.Contains("\"recent\":[{\"account\":\"ann.near\",\"index\":6", body);
    }

    [Fact]
    public async Task The_style_and_script_are_served_from_the_assembly_and_nothing_else_is()
    {
        using var script = await _plain.GetAsync(_server.BaseUrl + "/organiser/assets/dashboard.js");
        using var style = await _plain.GetAsync(_server.BaseUrl + "/organiser/assets/dashboard.css");
        using var page = await _plain.GetAsync(_server.BaseUrl + "/organiser/assets/index.html");
        // The encoded slash keeps the whole name in one path segment, so the client does not
        // resolve the two dots itself and the server receives them.
        using var outside = await _plain.GetAsync(_server.BaseUrl + "/organiser/assets/..%2FKeepsake.Server.dll");

        Assert.Equal("text/javascript", script.Content.Headers.ContentType?.MediaType);
        Assert.Contains("EventSource", await script.Content.ReadAsStringAsync());
        Assert.Equal("text/css", style.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task A_server_started_without_a_token_has_no_dashboard()
    {
        await using var embedded = await RunningServer.StartAsync();

        (var status, var body) = await embedded.GetAsync(embedded.BaseUrl + "/organiser/");

        Assert.Equal(404, status);
        Assert.DoesNotContain("Red Circle", body);
    }

    [Fact]
    public async Task The_app_s_requests_get_the_same_answers_with_the_dashboard_on()
    {
        await using var without = await RunningServer.StartAsync();
        foreach (var server in new[] { _server, without })
        {
            // Both servers start from the same state, with one account signed in, or the later
            // answers would differ for that reason alone.
            await server.SignInAsync("ann.near");
        }

        // Each entry is a function because the address, and for one of them the code, depends on
        // the server. The order matters: the sync request comes after the check-in for reward 2,
        // so both servers must have stored that grant by then.
        foreach (var target in new Func<RunningServer, Task<string>>[]
        {
            server => Task.FromResult(AppAddress.Count(server.BaseUrl, "ann.near")),
            server => Task.FromResult(AppAddress.Links(server.BaseUrl, "ann.near")),
            async server => AppAddress.Checkin(server.BaseUrl, "ann.near", await server.DemoCodeAsync(2)),
            server => Task.FromResult(AppAddress.Checkin(server.BaseUrl, "ann.near", "NOSUCHCODE")),
            server => Task.FromResult(AppAddress.Sync(server.BaseUrl, "ann.near")),
            server => Task.FromResult($"{server.BaseUrl}/pictures/demo/4.png"),
            server => Task.FromResult($"{server.BaseUrl}/checkin?nearid=unquoted"),
        })
        {
            var withDashboard = await AnswerAsync(_server, await target(_server));
            var withoutDashboard = await AnswerAsync(without, await target(without));
            Assert.Equal(withoutDashboard, withDashboard);
        }
    }

    [Fact]
    public async Task Stopping_the_server_ends_an_open_live_stream_instead_of_waiting_for_the_browser()
    {
        // A server of its own, because the test disposes it; the shared one is still needed by
        // DisposeAsync.
        var server = await RunningServer.StartAsync(organiserToken: _token);
        using HttpRequestMessage request = new(HttpMethod.Get, server.BaseUrl + "/organiser/live");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token.Value);
        // Returns as soon as the headers are in. The default would wait for the end of the body,
        // which an open live stream does not reach.
        using var stream = await _plain.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", stream.Content.Headers.ContentType?.MediaType);

        // Without the stop signal the host would wait its whole shutdown timeout (30 s) for the stream.
        var stopping = server.DisposeAsync().AsTask();
        // Fifteen seconds lies well below the host's 30 s, so a stop that merely ran into the
        // timeout loses this race and fails the test.
        var first = await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(15)));

        Assert.Same(stopping, first);
        // WhenAny does not rethrow, so the finished task is awaited to bring out an error from the
        // shutdown.
        await stopping;
    }

    private async Task<(HttpStatusCode Status, string Body)> OrganiserGetAsync(string path)
    {
        using HttpRequestMessage request = new(HttpMethod.Get, _server.BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token.Value);
        using var response = await _plain.SendAsync(request);
        // The body is read before the response is disposed on return.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Status, headers but the date, and body, with the server's own address taken out.</summary>
    private async Task<string> AnswerAsync(RunningServer server, string url)
    {
        using var response = await _plain.GetAsync(url);
        // Each server signs badges of its own: JSON answers are compared as the app reads them, without the badge member.
        var json = response.Content.Headers.ContentType?.MediaType == "application/json";
        // Sorted by ordinal value, so the order in which headers arrive does not count as a
        // difference. The length is left out for JSON because it includes the badge, which the
        // body comparison removes.
        IEnumerable<string> headers = response.Headers.Concat(response.Content.Headers)
            .Where(header => header.Key != "Date" && !(json && header.Key == "Content-Length"))
            .Select(header => $"{header.Key}: {string.Join(",", header.Value)}")
            .Order(StringComparer.Ordinal);
        // Hex lets pictures and text share one form: every byte is compared, and a difference can
        // still be printed.
        var body = Convert.ToHexString(json
            ? System.Text.Encoding.UTF8.GetBytes(Badgeless.Of(await response.Content.ReadAsStringAsync()))
            : await response.Content.ReadAsByteArrayAsync());
        // The body is hex by now, so the address has to be looked for in hex as well; "http", for
        // one, appears there as 68747470. Without this, answers that contain links would differ by
        // the servers' addresses.
        return $"{(int)response.StatusCode}\n{string.Join("\n", headers)}\n{body}"
            .Replace(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(server.BaseUrl)), "BASE", StringComparison.Ordinal);
    }
}
