/*
 * Drives the /verify/ page in chromium against a real server, giving it badges as pasted text and
 * as PNG files. Each test gets its own server and browser context, while the browser itself is
 * shared through the class fixture. Badges come from real check-ins, and pictures come from the
 * server's store and go through a temporary file to the page's file input. The results are read
 * from the page's own elements, so server and page script are tested together.
 */
using Keepsake.Server.Badges;
using Keepsake.Server.Tests.Support;
using Microsoft.Playwright;

namespace Keepsake.Server.Tests.Badges;

/// <summary>The public verify page in headless chromium, as a visitor or an employer would use it.</summary>
public sealed class VerifyPageBrowserTests(Chromium chromium) : IClassFixture<Chromium>, IAsyncLifetime
{
    private const string Account = "ann.near";

    private RunningServer _server = null!;
    private IBrowserContext _browser = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        _browser = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 900, Height = 900 } });
    }

    public async Task DisposeAsync()
    {
        // The context closes first, so that no open page is left talking to a server that has
        // stopped.
        await _browser.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_pasted_badge_and_a_dropped_baked_picture_verify_until_revoked_and_a_changed_one_does_not()
    {
        await _server.SignInAsync(Account);
        var badge = await BadgeIssueTests.BadgeAsync(_server, 3, Account);
        // Puts the same badge that is pasted below into the picture of reward 3, so both ways in
        // should lead to the same verdict.
        var baked = BakedPng.Bake((await _server.Store.GetPictureAsync("demo", 3))!, badge);
        var picture = Path.Combine(Path.GetTempPath(), $"keepsake-baked-{Guid.NewGuid():N}.png");
        await File.WriteAllBytesAsync(picture, baked);
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(_server.BaseUrl + "/verify/");

        // Without Exact, Playwright matches labels by substring and ignores case, so another label
        // containing "badge" could make the locator ambiguous.
        await page.GetByLabel("Badge", new() { Exact = true }).FillAsync(badge);
        await page.GetByRole(AriaRole.Button, new() { Name = "Verify" }).ClickAsync();
        // Expect retries until the text matches or time runs out, so no separate wait for the
        // answer is needed after the click.
        await Assertions.Expect(page.Locator("#verdict-title")).ToHaveTextAsync("Valid badge");
        await Assertions.Expect(page.Locator("#reward")).ToHaveTextAsync("Green Square");
        await Assertions.Expect(page.Locator("#event")).ToHaveTextAsync("demo");
        await Screenshot(page, "verify");

        var middle = badge.Length / 2;
        // One character in the middle is swapped for a different one; an 'x' there becomes 'y', so
        // the text is sure to change.
        await page.GetByLabel("Badge", new() { Exact = true }).FillAsync(badge[..middle] + (badge[middle] == 'x' ? 'y' : 'x') + badge[(middle + 1)..]);
        await page.GetByRole(AriaRole.Button, new() { Name = "Verify" }).ClickAsync();
        await Assertions.Expect(page.Locator("#verdict-title")).ToHaveTextAsync("Not a valid badge");

        // No button is pressed here: choosing a file is enough to start the check. The title still
        // shows the failed verdict from before, so "Valid badge" must come from this picture.
        await page.Locator("#file").SetInputFilesAsync(picture);
        await Assertions.Expect(page.Locator("#verdict-title")).ToHaveTextAsync("Valid badge");
        await BadgeStore.Over(_server.Store).RevokeAsync("demo", Account, 3, DateTimeOffset.UtcNow);
        // The selection is emptied first so that the same picture counts as a new choice and is
        // checked again after the revocation.
        await page.Locator("#file").SetInputFilesAsync(Array.Empty<string>());
        await page.Locator("#file").SetInputFilesAsync(picture);
        await Assertions.Expect(page.Locator("#verdict-title")).ToHaveTextAsync("Revoked badge");
        await Assertions.Expect(page.Locator("#reason")).ToHaveTextAsync("The organiser revoked this badge.");
        File.Delete(picture);
    }

    [Fact]
    public async Task A_picture_without_a_badge_is_not_a_valid_badge()
    {
        var plain = Path.Combine(Path.GetTempPath(), $"keepsake-plain-{Guid.NewGuid():N}.png");
        // The stored picture is written as it is, without the baking step, so the file is a real
        // PNG with no badge added.
        await File.WriteAllBytesAsync(plain, (await _server.Store.GetPictureAsync("demo", 0))!);
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(_server.BaseUrl + "/verify/");

        await page.Locator("#file").SetInputFilesAsync(plain);

        await Assertions.Expect(page.Locator("#verdict-title")).ToHaveTextAsync("Not a valid badge");
        await Assertions.Expect(page.Locator("#reason")).ToHaveTextAsync("This picture carries no badge.");
        // InnerTextAsync reads once and does not retry, so it must follow the expectations that
        // wait for the verdict.
        Assert.Equal("–", await page.Locator("#reward").InnerTextAsync());
        File.Delete(plain);
    }

    /// <summary>Kept for the README when KEEPSAKE_SCREENSHOTS names a folder.</summary>
    internal static async Task Screenshot(IPage page, string name)
    {
        // An unset or empty variable skips the screenshot, so ordinary runs write nothing. With
        // the folder "shots" and the name "verify" the picture goes to shots/verify.png.
        if (Environment.GetEnvironmentVariable("KEEPSAKE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png") });
        }
    }
}
