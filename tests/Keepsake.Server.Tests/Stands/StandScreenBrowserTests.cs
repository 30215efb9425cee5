/*
 * Opens the stand screen and the organiser dashboard in a real browser and compares what they show
 * with codes derived in the test. Each test gets its own server, a stand for reward 5 and a
 * browser context, while the chromium process is shared by the class. Two clocks are in play:
 * _clock decides which code the server hands out, and page.Clock runs the page's timers. To pass a
 * step, a test moves _clock first and the page second, so that the page's next request already
 * meets the new step.
 */
using Keepsake.Server.Dashboard;
using Keepsake.Server.Stands;
using Keepsake.Server.Tests.Support;
using Microsoft.Playwright;

namespace Keepsake.Server.Tests.Stands;

/// <summary>
/// The stand screen in headless chromium. The server's clock and the page's timers are both moved by
/// the test, so a step passes without waiting for it.
/// </summary>
public sealed class StandScreenBrowserTests(Chromium chromium) : IClassFixture<Chromium>, IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private readonly OrganiserToken _token = OrganiserToken.Generate();
    private RunningServer _server = null!;
    private IBrowserContext _browser = null!;
    private Stand _stand = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(organiserToken: _token, clock: _clock);
        _stand = await StandStore.Over(_server.Store).PutAsync("demo", 5, TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(10));
        // A context of its own keeps cookies and page storage from leaking between tests that
        // share the browser.
        _browser = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
    }

    public async Task DisposeAsync()
    {
        // Closes the pages before the server they talk to. The browser itself belongs to the
        // fixture and stays open.
        await _browser.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_printed_link_shows_the_reward_and_a_new_code_each_step_that_the_app_can_check_in()
    {
        var link = await StandStore.Over(_server.Store).AddLinkAsync(_stand.Id);
        var page = await _browser.NewPageAsync();
        // Installed before navigation, so that the timers the page sets while loading are already
        // under the test's control.
        await page.Clock.InstallAsync();

        // The token sits in the fragment, which a browser does not send with the request; the
        // page's script has to pass it on.
        await page.GotoAsync($"{_server.BaseUrl}/stand/#t={link}");
        var qr = page.Locator("#qr");
        await Assertions.Expect(page.Locator("#title")).ToHaveTextAsync("Blue Diamond");
        await Assertions.Expect(qr).ToHaveAttributeAsync("data-step", _stand.StepAt(_clock.GetUtcNow()).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var first = await qr.GetAttributeAsync("data-code");
        // Images load on their own time, so this waits until both are decoded before the
        // screenshot. The width of 450 shows that the reward's picture arrived.
        await page.WaitForFunctionAsync("() => document.getElementById('picture').naturalWidth === 450 && document.getElementById('qr').naturalWidth > 0");
        await Keepsake.Server.Tests.Badges.VerifyPageBrowserTests.Screenshot(page, "stand");
        var countdown = int.Parse(await page.Locator("#countdown").InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture);
        // The clock is not aligned to a step here, so any remainder of the 30 s step is right.
        Assert.InRange(countdown, 1, 30);

        // Exactly one step, so the step number rises by one wherever in the step the test began.
        _clock.Advance(TimeSpan.FromSeconds(30));
        // One second more than the longest possible countdown, so the page's refresh is sure to
        // come due.
        await page.Clock.RunForAsync(31_000);

        await Assertions.Expect(qr).Not.ToHaveAttributeAsync("data-code", first!);
        var second = await qr.GetAttributeAsync("data-code");
        Assert.Equal(StandCode.Derive(_stand, _stand.StepAt(_clock.GetUtcNow())), second);
        // The first code belongs to the step just before, so the screen skipped none.
        Assert.Equal(first, StandCode.Derive(_stand, _stand.StepAt(_clock.GetUtcNow()) - 1));
        await _server.SignInAsync("ann.near");
        Assert.Equal(5, (await StandCheckinTests.CheckInAsync(_server, second!)).Index);
        // Another stand's figures and codes are not reachable with this link.
        var other = await _browser.APIRequest.GetAsync($"{_server.BaseUrl}/organiser/stands/{_stand.Id}/screen");
        Assert.Equal(401, other.Status);
    }

    [Fact]
    public async Task A_revoked_link_shows_no_code_and_says_so()
    {
        var stands = StandStore.Over(_server.Store);
        var link = await stands.AddLinkAsync(_stand.Id);
        var page = await _browser.NewPageAsync();
        await page.Clock.InstallAsync();
        await page.GotoAsync($"{_server.BaseUrl}/stand/#t={link}");
        // Waits until a code is on screen, so the revocation hits a page that is already running.
        await Assertions.Expect(page.Locator("#qr-box")).ToBeVisibleAsync();

        await stands.RevokeLinksAsync(_stand.Id);
        _clock.Advance(TimeSpan.FromSeconds(30));
        await page.Clock.RunForAsync(31_000);

        await Assertions.Expect(page.GetByText("This stand link is not valid any more.")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("#qr-box")).ToBeHiddenAsync();
        var reopened = await _browser.NewPageAsync();
        await reopened.GotoAsync($"{_server.BaseUrl}/stand/#t={link}");
        await Assertions.Expect(reopened.GetByText("This stand link is not valid any more.")).ToBeVisibleAsync();
        // CountAsync does not wait, so it comes after the message has appeared and the page has
        // settled.
        Assert.Equal(0, await reopened.Locator("#qr[data-code]").CountAsync());
    }

    [Fact]
    public async Task The_dashboard_lists_the_stand_with_its_figures_and_opens_its_screen()
    {
        await _server.SignInAsync("ann.near");
        await _server.SignInAsync("bob.near");
        // Kept from before the clock moves, so that both accounts use the same code: ann at once,
        // bob when it is stale.
        var now = _stand.StepAt(_clock.GetUtcNow());
        await StandCheckinTests.CheckInAsync(_server, StandCode.Derive(_stand, now));
        // 660 s exceed the 630 s that a step and its grace can last, so the code has expired
        // wherever in its step it was made.
        _clock.Advance(TimeSpan.FromMinutes(11));
        await StandCheckinTests.CheckInAsync(_server, StandCode.Derive(_stand, now), "bob.near");
        var page = await _browser.NewPageAsync();

        await page.GotoAsync($"{_server.BaseUrl}/organiser/#token={_token.Value}");

        var stand = page.Locator("#stands .stand");
        await Assertions.Expect(stand.Locator(".stand-accepted")).ToHaveTextAsync("1 check-in by stand code");
        await Assertions.Expect(stand.Locator(".stand-stale")).ToHaveTextAsync("1 stale code refused");
        await Keepsake.Server.Tests.Badges.VerifyPageBrowserTests.Screenshot(page, "dashboard-stands");
        // The button opens a new page, and the wait has to be in place before the click to catch
        // it.
        var screen = await page.Context.RunAndWaitForPageAsync(() => stand.Locator(".stand-open").ClickAsync());
        await Assertions.Expect(screen.Locator("#title")).ToHaveTextAsync("Blue Diamond");
        // Derived from the clock after its 11-minute move, so the screen must show the current
        // code and not the one used above.
        await Assertions.Expect(screen.Locator("#qr")).ToHaveAttributeAsync("data-code", StandCode.Derive(_stand, _stand.StepAt(_clock.GetUtcNow())));
    }
}
