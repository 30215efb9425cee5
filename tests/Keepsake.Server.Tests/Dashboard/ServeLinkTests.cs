/*
 * Runs the serve command inside the test process on temporary SQLite storage and follows the link
 * it prints, with a browser or a plain HTTP client. Tests that need a running server start it
 * without awaiting it, poll the captured output for the link, then cancel it and require exit code
 * 0. ServeOnceAsync wraps that cycle and leaves the link in _lastLink for the test to read. Tests
 * that expect a refusal run the command to its end and check the exit code and messages.
 */
using System.CommandLine;
using Keepsake.Server.Commands;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Tests.Support;
using Microsoft.Playwright;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>
/// The organiser's way in: <c>serve</c> prints one line with the link, and that link opens the
/// dashboard in a browser. The tests of this class set the token variable, so they run one at a time.
/// </summary>
public sealed class ServeLinkTests(Chromium chromium) : IClassFixture<Chromium>
{
    [Fact]
    public async Task Serve_prints_the_token_once_in_a_link_that_opens_the_dashboard()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        StringWriter printed = new();
        // Serve writes while the test reads, so both go through one synchronized writer.
        var output = TextWriter.Synchronized(printed);
        using CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // printed link. Output and errors share a writer, so a failure message shows both.
        var serving = OrganiserCommandLine.Build()
            .Parse(["serve", "--storage", storage.Setting, "--seed-demo", "--urls", "http://127.0.0.1:0", "--log-level", "Warning"])
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        try
        {
            var line = await LineStartingAsync(output, printed, "Organiser dashboard: ", serving);
            var link = line["Organiser dashboard: ".Length..];
            var token = link[(link.IndexOf("#token=", StringComparison.Ordinal) + "#token=".Length)..];
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/organiser/#token=[A-Za-z0-9_-]{43}$", link);
            // Looks through everything printed so far, log lines included, for a second mention of
            // the token.
            Assert.Single(printed.ToString().Split('\n'), printedLine => printedLine.Contains(token, StringComparison.Ordinal));

            await using var browser = await chromium.Browser.NewContextAsync();
            var page = await browser.NewPageAsync();
            await page.GotoAsync(link);
            // This expectation retries until it holds or times out, so the sign-in and the loading
            // of the page need no wait of their own.
            await Assertions.Expect(page.Locator("#rewards .reward")).ToHaveCountAsync(7);
        }
        finally
        {
            // Runs after a failed assertion too. Awaiting serve here ends its use of the storage
            // before the storage is disposed, and a requested stop must count as success.
            await stop.CancelAsync();
            Assert.Equal(0, await serving);
        }
    }

    [Fact]
    public async Task A_token_setting_too_short_to_be_safe_stops_serve_with_the_reason()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // Fourteen characters, two under the least length of 16 that the error has to mention.
        Environment.SetEnvironmentVariable(OrganiserToken.EnvironmentVariable, "tooShortToken1");
        try
        {
            (var exitCode, var output, var error) = await CommandLine.RunAsync("serve", "--storage", storage.Setting, "--urls", "http://127.0.0.1:0");

            Assert.Equal(1, exitCode);
            Assert.Contains(OrganiserToken.EnvironmentVariable, error);
            Assert.Contains("16", error);
            Assert.DoesNotContain("tooShortToken1", error + output);
            Assert.DoesNotContain("Listening", output);
        }
        finally
        {
            // The variable belongs to the whole process; null removes it, so that later runs of
            // serve don't pick up the short token.
            Environment.SetEnvironmentVariable(OrganiserToken.EnvironmentVariable, null);
        }
    }

    /// <summary>
    /// The first run signs in and hands back its cookie; the second is a new server on the same
    /// storage that must accept that cookie. This works only if both runs use the same token.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_restarted_serve_keeps_its_token_beside_the_storage_so_an_open_dashboard_stays_signed_in()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var first = await ServeOnceAsync(storage.Setting, async baseUrl =>
        {
            using HttpClient client = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
            // The lambda runs after ServeOnceAsync has set _lastLink, so it reads the link of the
            // run in progress. Redirects and automatic cookies are off so that the Set-Cookie
            // header can be read from the sign-in's own answer.
            using var signIn = await client.PostAsync(baseUrl + "/organiser/session",
                new FormUrlEncodedContent([new("token", TokenOf(_lastLink))]));
            // Only the name=value part before the first semicolon goes back in a Cookie header;
            // the rest is attributes for the browser.
            return signIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        });
        var tokenFile = OrganiserTokenFile.Beside(storage.Setting);
        // Read and write for the owner and nothing for group or others, mode 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));

        var opened = await ServeOnceAsync(storage.Setting, async baseUrl =>
        {
            using HttpClient client = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
            using HttpRequestMessage page = new(HttpMethod.Get, baseUrl + "/organiser/");
            page.Headers.Add("Cookie", first);
            // With redirects off, 200 can only be the page's own answer and not that of a page it
            // was sent on to.
            return ((int)(await client.SendAsync(page)).StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });

        Assert.Equal("200", opened);
        // The second run has replaced _lastLink by now, so this compares the restarted server's
        // token with the file. Trim allows for a final line break.
        Assert.Equal(TokenOf(_lastLink), (await File.ReadAllTextAsync(tokenFile)).Trim());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_kept_token_file_that_others_can_read_stops_serve_with_what_to_do()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var tokenFile = OrganiserTokenFile.Beside(storage.Setting);
        // The content is a valid token, which leaves the permissions as the only reason to refuse.
        await File.WriteAllTextAsync(tokenFile, OrganiserToken.Generate().Value);
        // Mode 604. It is set after the write, so the process's umask has no say in it.
        File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        (var exitCode, var output, var error) = await CommandLine.RunAsync("serve", "--storage", storage.Setting, "--urls", "http://127.0.0.1:0");

        Assert.Equal(1, exitCode);
        Assert.StartsWith($"The dashboard token file {tokenFile} can be read by others; ", error);
        Assert.DoesNotContain("Listening", output);
    }

    /// <summary>
    /// Set by ServeOnceAsync before it calls the test's callback, and overwritten by each further
    /// run.
    /// </summary>
    private string _lastLink = "";

    /// <summary>
    /// The link must contain the marker: without it IndexOf gives -1, and -1 + 7 would start the
    /// slice at index 6 and not report the absence.
    /// </summary>
    private static string TokenOf(string link) => link[(link.IndexOf("#token=", StringComparison.Ordinal) + "#token=".Length)..];

    /// <summary>Runs serve on the storage until <paramref name="use"/> is done with its address; keeps the printed link.</summary>
    private async Task<string> ServeOnceAsync(string storage, Func<string, Task<string>> use)
    {
        StringWriter printed = new();
        var output = TextWriter.Synchronized(printed);
        using CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
        var serving = OrganiserCommandLine.Build()
            .Parse(["serve", "--storage", storage, "--seed-demo", "--urls", "http://127.0.0.1:0", "--log-level", "Warning"])
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        try
        {
            var line = await LineStartingAsync(output, printed, "Organiser dashboard: ", serving);
            _lastLink = line["Organiser dashboard: ".Length..];
            return await use(new Uri(_lastLink).GetLeftPart(UriPartial.Authority));
        }
        finally
        {
            await stop.CancelAsync();
            Assert.Equal(0, await serving);
        }
    }

    /// <summary>The first printed line with that start; bounded, and failing at once if serve ended.</summary>
    private static async Task<string> LineStartingAsync(TextWriter writing, StringWriter printed, string start, Task<int> serving)
    {
        using CancellationTokenSource deadline = new(TimeSpan.FromSeconds(30));
        // The 30 seconds are shorter than the 60 after which callers cancel serve, so a missing
        // line is reported as such and not as a stopped server.
        while (!deadline.IsCancellationRequested)
        {
            string text;
            // The synchronized writer locks on itself while serve writes.
            lock (writing)
            {
                // ToString yields a fixed copy, so the search below can run outside the lock
                // without holding up serve's writes.
                text = printed.ToString();
            }
            // Splitting at the line feed leaves a carriage return where the platform's line ending
            // has one, hence the trim.
            var line = text.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }
            // Comes after the search, so a line already found is returned even if serve has ended
            // since.
            Assert.False(serving.IsCompleted, $"serve ended early: {printed}");
            // The wait ignores the deadline on purpose: the loop then ends by its own condition
            // and reaches the exception that quotes the output, where a cancelled delay would hide
            // it.
            await Task.Delay(50, CancellationToken.None);
        }
        throw new TimeoutException($"serve printed no line starting \"{start}\": {printed}");
    }
}
