/*
 * Runs the serve command inside the test process and judges it by what it prints and how it exits.
 * One test starts it on a free port, polls the captured output for the dashboard link, opens that
 * link in Chromium and then cancels the command; the other puts a short token in the environment
 * and expects a refusal. The running command and the polling helper share one writer, so the
 * helper takes that writer's lock to copy the text it searches. The token variable belongs to the
 * whole process and has to be cleared before the test ends.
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
        var output = TextWriter.Synchronized(printed);
        using CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
        // Not awaited here, because serve runs until its token is cancelled. Port 0 lets the
        // system pick a free port, so the test can learn the address only from the printed link.
        var serving = OrganiserCommandLine.Build()
            .Parse(["serve", "--storage", storage.Setting, "--seed-demo", "--urls", "http://127.0.0.1:0", "--log-level", "Warning"])
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        try
        {
            var line = await LineStartingAsync(output, printed, "Organiser dashboard: ", serving);
            var link = line["Organiser dashboard: ".Length..];
            var token = link[(link.IndexOf("#token=", StringComparison.Ordinal) + "#token=".Length)..];
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/organiser/#token=[A-Za-z0-9_-]{43}$", link);
            // Splits all that was printed so far, so a second line repeating the token would fail
            // the test.
            Assert.Single(printed.ToString().Split('\n'), printedLine => printedLine.Contains(token, StringComparison.Ordinal));

            await using var browser = await chromium.Browser.NewContextAsync();
            var page = await browser.NewPageAsync();
            await page.GotoAsync(link);
            // The expectation retries until seven rewards of the demo event are shown, which gives
            // the page time to load them.
            await Assertions.Expect(page.Locator("#rewards .reward")).ToHaveCountAsync(7);
        }
        finally
        {
            // Stands in the finally block so that serve has ended before the storage is disposed,
            // even after a failed assertion. Cancelling counts as a normal end, hence exit status
            // 0.
            await stop.CancelAsync();
            Assert.Equal(0, await serving);
        }
    }

    [Fact]
    public async Task A_token_setting_too_short_to_be_safe_stops_serve_with_the_reason()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // This token has 14 characters, under the 16 that the error has to mention.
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
            // Null removes the variable, so later tests in this process do not start with the
            // short token.
            Environment.SetEnvironmentVariable(OrganiserToken.EnvironmentVariable, null);
        }
    }

    /// <summary>The first printed line with that start; bounded, and failing at once if serve ended.</summary>
    private static async Task<string> LineStartingAsync(TextWriter writing, StringWriter printed, string start, Task<int> serving)
    {
        using CancellationTokenSource deadline = new(TimeSpan.FromSeconds(30));
        while (!deadline.IsCancellationRequested)
        {
            string text;
            // The synchronized writer locks on itself while serve writes.
            lock (writing)
            {
                text = printed.ToString();
            }
            var line = text.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }
            // Checked after the search, so a link that was printed just before serve ended is
            // still returned.
            Assert.False(serving.IsCompleted, $"serve ended early: {printed}");
            await Task.Delay(50, CancellationToken.None);
        }
        throw new TimeoutException($"serve printed no line starting \"{start}\": {printed}");
    }
}
