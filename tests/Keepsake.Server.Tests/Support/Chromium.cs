using Microsoft.Playwright;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// One headless Debian chromium for a test class, driven by Playwright. Playwright's own browser
/// download is never used: the browser comes from KEEPSAKE_CHROMIUM or from chromium on PATH
/// (scripts/setup.sh installs it).
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public const string ExecutableVariable = "KEEPSAKE_CHROMIUM";

    private IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = FindExecutable(),
            Headless = true,
            // This machine has no network beyond loopback: the browser's own background traffic is turned off.
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
    }

    private static string FindExecutable()
    {
        if (Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } configured)
        {
            return configured;
        }
        string[] names = ["chromium", "chromium-browser"];
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => names.Select(name => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists);
        return found ?? throw new InvalidOperationException(
            $"The dashboard tests need chromium: run scripts/setup.sh (Debian's chromium package) or set {ExecutableVariable}.");
    }
}
