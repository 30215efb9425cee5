/*
 * Drives the organiser dashboard in a real browser against a running server and checks what the
 * page shows. The browser is shared by the class, but each test gets a server, a token and a
 * browser context of its own, so cookies do not pass from one test to the next. Most tests sign in
 * through OpenDashboardAsync, which follows the link from the server's start line and returns once
 * the page reports its live stream as open. Check-ins are then sent over HTTP, outside the
 * browser, and have to reach the page through that stream. Expect calls retry until they hold;
 * plain Assert calls look once, so they come after a wait.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Tests.Support;
using Microsoft.Playwright;

namespace Keepsake.Server.Tests.Dashboard;

/// <summary>
/// The dashboard as an organiser meets it, in headless chromium: the locked page, the printed link,
/// check-ins arriving live, and windows from phone to desktop size.
/// </summary>
public sealed partial class DashboardBrowserTests(Chromium chromium) : IClassFixture<Chromium>, IAsyncLifetime
{
    /// <summary>
    /// In the order of reward indexes, because the list is compared with the page's titles in
    /// sequence; index 3 is the Green Square that other tests check in for.
    /// </summary>
    private static readonly string[] Titles =
        ["Red Circle", "Orange Triangle", "Gold Star", "Green Square", "Teal Hexagon", "Blue Diamond", "Purple Heart"];

    private readonly OrganiserToken _token = OrganiserToken.Generate();
    private RunningServer _server = null!;
    private IBrowserContext _browser = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(organiserToken: _token);
        _browser = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
    }

    public async Task DisposeAsync()
    {
        await _browser.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>The address on the line <c>serve</c> prints.</summary>
    private string PrintedLink => PrintedAddress().Match(OrganiserLink.StartLine(_server.Host.BaseAddress, _token)).Groups[1].Value;

    [Fact]
    public async Task Without_the_token_the_page_answers_401_and_asks_for_the_token()
    {
        var page = await _browser.NewPageAsync();

        var response = await page.GotoAsync(_server.BaseUrl + "/organiser/");

        // A browser renders the body of a 401 like any other page, so the status and the visible
        // form can both be checked on one answer.
        Assert.Equal(401, response?.Status);
        await Assertions.Expect(page.GetByLabel("Organiser token")).ToBeVisibleAsync();
        var text = await page.InnerTextAsync("body");
        Assert.DoesNotContain("demo", text);
        Assert.All(Titles, title => Assert.DoesNotContain(title, text));
    }

    [Fact]
    public async Task A_link_with_a_wrong_token_stays_locked_and_says_so()
    {
        var page = await _browser.NewPageAsync();

        // The part after # is not sent to the server. The page's own script has to read the token
        // there and offer it, so the refusal shown below also proves that the script ran.
        await page.GotoAsync(_server.BaseUrl + "/organiser/#token=" + OrganiserToken.Generate().Value);

        await Assertions.Expect(page.GetByText("That token does not open this dashboard.")).ToBeVisibleAsync();
        Assert.DoesNotContain("Red Circle", await page.InnerTextAsync("body"));
        Assert.Empty(await _browser.CookiesAsync());
    }

    [Fact]
    public async Task The_printed_link_opens_the_event_s_rewards_and_leaves_no_token_in_the_address()
    {
        var page = await _browser.NewPageAsync();

        await page.GotoAsync(PrintedLink);

        var rewards = page.Locator("#rewards .reward");
        // Waits for all seven cards first, because the titles on the next line are read once,
        // without retrying.
        await Assertions.Expect(rewards).ToHaveCountAsync(7);
        Assert.Equal(Titles, await page.Locator("#rewards .reward-title").AllInnerTextsAsync());
        await Assertions.Expect(page.Locator("#event-name")).ToHaveTextAsync("demo");
        // Every reward's picture has arrived and decoded.
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('#rewards img')].every(img => img.complete && img.naturalWidth === 450)");
        // The script must also clear the fragment after use, or the token would stay in the
        // address bar and the history.
        Assert.DoesNotContain("token", page.Url);
        var cookie = Assert.Single(await _browser.CookiesAsync());
        Assert.True(cookie.HttpOnly);
        Assert.NotEqual(_token.Value, cookie.Value);
    }

    [Fact]
    public async Task A_check_in_appears_on_the_open_page_within_a_second_without_a_reload()
    {
        await _server.SignInAsync("ann.near");
        var page = await OpenDashboardAsync();
        await Assertions.Expect(page.Locator("#visitors")).ToHaveTextAsync("1");
        await Assertions.Expect(page.Locator("#checkins-total")).ToHaveTextAsync("0");
        // A mark on the window object, which a reload would replace. It is looked for again at the
        // end to prove that the page updated in place.
        await page.EvaluateAsync("() => window.openedOnce = true");
        var code = await _server.DemoCodeAsync(3);

        // Started before the request, so the time the server takes for the check-in counts towards
        // the second.
        var sinceCheckIn = Stopwatch.StartNew();
        (var status, var answer) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "ann.near", code));
        Assert.Equal((200, true), (status, answer.Contains("Green Square", StringComparison.Ordinal)));
        // The deadline counts from the check-in being sent; the page is polled until it shows the grant.
        var left = TimeSpan.FromSeconds(1) - sinceCheckIn.Elapsed;
        // Gets what is left of the second: a check-in answered after 300 ms leaves 700 ms. The
        // floor of 1 matters because Playwright takes a timeout of 0 as no limit. All four places
        // must agree at the same moment: the recent list, both totals and the reward's own count.
        await page.WaitForFunctionAsync(
            """
            () => document.querySelector('#recent li[data-account="ann.near"][data-index="3"]') !== null
                && document.getElementById('checkins-total').textContent === '1'
                && document.getElementById('checkins-hour').textContent === '1'
                && document.querySelector('#rewards .reward[data-index="3"] .reward-count').textContent === '1'
            """,
            null, new PageWaitForFunctionOptions { Timeout = (float)Math.Max(1, left.TotalMilliseconds), PollingInterval = 20 });

        Assert.True(await page.EvaluateAsync<bool>("() => window.openedOnce === true"), "the page was reloaded");
        await Assertions.Expect(page.Locator("#recent .grant-title").First).ToHaveTextAsync("Green Square");
    }

    [Fact]
    public async Task Markup_in_an_account_id_shows_as_text_and_never_runs()
    {
        // Inserted as HTML, this would create an image that fails to load and whose handler
        // changes the title; the test looks for both traces.
        const string account = "<img src=x onerror=\"document.title='owned'\">.near";
        await _server.SignInAsync(account);
        var page = await OpenDashboardAsync();

        await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, account, await _server.DemoCodeAsync(1)));

        // This wait has to come first. Until the row is on the page, the absence of an image or of
        // a changed title would prove nothing.
        await Assertions.Expect(page.Locator("#recent .grant-account").First).ToHaveTextAsync(account);
        Assert.Equal(0, await page.Locator("img[src='x']").CountAsync());
        Assert.NotEqual("owned", await page.TitleAsync());
    }

    [Fact]
    public async Task Direction_controls_in_an_account_id_show_as_marks_and_stay_inside_it()
    {
        // U+202E is the right-to-left override, which would make the letters after it display
        // reversed and let one account look like another.
        const string account = "ann\u202Ereaen.near";
        await _server.SignInAsync(account);
        var page = await OpenDashboardAsync();

        await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, account, await _server.DemoCodeAsync(1)));

        // The bdi element isolates its content, so the direction of an account id cannot affect
        // the text around it.
        var shown = page.Locator("#recent .grant-account bdi").First;
        await Assertions.Expect(shown).ToHaveTextAsync("ann⟨U+202E⟩reaen.near");
    }

    [Fact]
    public async Task A_long_description_is_shown_whole_at_desktop_width()
    {
        var description = string.Join(' ', Enumerable.Repeat("Find the red circle by the harbour gate and scan it.", 6));
        // PutRewardAsync takes the picture along with the texts, so the present one is read and
        // written back to change only the description.
        var picture = await _server.Store.GetPictureAsync("demo", 0);
        await _server.Store.PutRewardAsync("demo", new Keepsake.Server.Storage.RewardInfo(0, "Red Circle", description), picture!);
        var page = await OpenDashboardAsync(new ViewportSize { Width = 1280, Height = 900 });

        var shown = page.Locator("#rewards .reward-description").First;
        await Assertions.Expect(shown).ToHaveTextAsync(description);
        // Two conditions together: nothing is wider than its box, and the box is taller than two
        // font sizes, so the text really runs over several lines. With a 16 px font that means
        // more than 32 px.
        Assert.True(await shown.EvaluateAsync<bool>("e => e.scrollWidth <= e.clientWidth && e.getBoundingClientRect().height > 2 * parseFloat(getComputedStyle(e).fontSize)"),
            "the description is cut instead of wrapped");
    }

    [Fact]
    public async Task A_sign_in_that_has_ended_says_why_the_token_is_asked_again()
    {
        // Made from the right token but with a time two days back. A browser tells cookies apart
        // by name, domain and path, so these must match the server's own cookie for its removal to
        // hit this one, as the last check expects.
        await _browser.AddCookiesAsync([new Cookie
        {
            Name = DashboardApi.CookieName,
            Value = _token.SessionValue(DateTimeOffset.UtcNow.AddDays(-2)),
            Domain = _server.Host.BaseAddress.Host,
            Path = "/organiser",
        }]);
        var page = await _browser.NewPageAsync();

        await page.GotoAsync(_server.BaseUrl + "/organiser/");

        await Assertions.Expect(page.GetByText("Your sign-in to this dashboard has ended")).ToBeVisibleAsync();
        await Assertions.Expect(page.GetByLabel("Organiser token")).ToBeVisibleAsync();
        Assert.Empty(await _browser.CookiesAsync());
    }

    [Fact]
    public async Task An_event_that_does_not_exist_is_named_as_missing_rather_than_reloaded_again_and_again()
    {
        var page = await _browser.NewPageAsync();
        // Signs in first, so the context holds a valid session and the missing event is the only
        // thing wrong with the next address.
        await page.GotoAsync(PrintedLink);
        await Assertions.Expect(page.Locator("#live")).ToHaveAttributeAsync("data-state", "live");
        var loads = 0;
        // Attached once the first page is live, so its load is not counted and a single load
        // remains for the navigation below.
        page.Load += (_, _) => loads++;

        await page.GotoAsync(_server.BaseUrl + "/organiser/?event=nosuch");

        await Assertions.Expect(page.GetByText("There is no event of this name on this server.")).ToBeVisibleAsync();
        // Waits until the page has given up on the stream; counting loads sooner could miss a
        // reload that was still to come.
        await Assertions.Expect(page.Locator("#live")).ToHaveAttributeAsync("data-state", "off");
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData("phone", 390, 844)]
    [InlineData("desktop", 1280, 1060)]
    public async Task The_page_fits_phone_and_desktop_windows(string name, int width, int height)
    {
        string[] accounts = ["ann.near", "ben.near", "cleo.near", "dev.near", "a-rather-long-account-name-for-a-phone.near"];
        foreach ((var account, var i) in accounts.Select((account, i) => (account, i)))
        {
            await _server.SignInAsync(account);
            // The accounts take 1, 2, 3, 4 and again 1 of these rewards, which makes the 11
            // check-ins expected below.
            foreach (var reward in new[] { 0, 2, 3, 6 }.Take(1 + (i % 4)))
            {
                await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, account, await _server.DemoCodeAsync(reward)));
            }
        }
        var page = await OpenDashboardAsync(new ViewportSize { Width = width, Height = height });
        // The layout is measured only after all check-ins and pictures are in, since content that
        // arrives later could still widen the page.
        await Assertions.Expect(page.Locator("#checkins-total")).ToHaveTextAsync("11");
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('img')].every(img => img.complete && img.naturalWidth > 0)");

        // Nothing runs off the side: no sideways scrolling, every card within the window.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), "the page scrolls sideways");
        foreach (var selector in new[] { ".stat", ".reward", ".grant" })
        {
            // Half a pixel is allowed because browsers lay boxes out at fractions of a pixel.
            Assert.True(await page.EvaluateAsync<bool>(
                $"() => [...document.querySelectorAll('{selector}')].every(e => e.getBoundingClientRect().right <= window.innerWidth + 0.5)"),
                $"a {selector} reaches past the window");
        }
        // The unique name keeps runs at the same time apart. The picture is kept only when
        // KEEPSAKE_SCREENSHOTS names a folder, where a later run replaces it.
        var shot = Path.Combine(Path.GetTempPath(), $"keepsake-dashboard-{name}-{Guid.NewGuid():N}.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
        if (Environment.GetEnvironmentVariable("KEEPSAKE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, $"dashboard-{name}.png"), overwrite: true);
        }
        File.Delete(shot);
    }

    /// <summary>
    /// Without a size the page keeps the context's window of 1280 by 900. A size is set before
    /// loading, so the first layout already uses it.
    /// </summary>
    private async Task<IPage> OpenDashboardAsync(ViewportSize? size = null)
    {
        var page = await _browser.NewPageAsync();
        if (size is not null)
        {
            await page.SetViewportSizeAsync(size.Width, size.Height);
        }
        await page.GotoAsync(PrintedLink);
        // A check-in sent before the stream is open might not arrive as a live update, so callers
        // get the page only once it reports "live".
        await Assertions.Expect(page.Locator("#live")).ToHaveAttributeAsync("data-state", "live");
        return page;
    }

    /// <summary>
    /// The whole line has to be the label and one address without spaces. If the start line
    /// changes, the group is empty and the tests that open the link fail.
    /// </summary>
    [GeneratedRegex(@"^Organiser dashboard: (\S+)$")]
    private static partial Regex PrintedAddress();
}
