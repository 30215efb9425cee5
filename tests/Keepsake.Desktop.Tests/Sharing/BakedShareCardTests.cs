/*
 * Checks share cards whose PNG carries a badge, from painting to the server's verdict. The first
 * test starts a rewards server on a temporary database, takes the badge from a check-in, writes a
 * card with it and examines the file with Skia, BakedPng, the pngcheck program and the server's
 * verify page, before and after the badge is revoked. It needs pngcheck installed. The second test
 * needs no server: it bakes made-up badges into a painted card and reads them back.
 */
using System.Diagnostics;
using System.Text.Json;
using Keepsake.App.Platform;
using Keepsake.Desktop.Sharing;
using Keepsake.Desktop.Tests.Services;
using Keepsake.Server.Badges;
using Keepsake.Server.Commands;
using Keepsake.Server.Hosting;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Sharing;

/// <summary>A share card that carries its reward's badge: still a sound PNG, and one the server's verify page accepts until the badge is revoked.</summary>
public sealed class BakedShareCardTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ShareCardPainter _painter = ShareCardPainter.FromSystemFonts();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task The_baked_card_opens_in_Skia_and_pngcheck_holds_the_badge_and_verifies_until_revoked()
    {
        // The server is disposed when the method ends, before xUnit calls Dispose on the class, so
        // it has let go of its storage by the time the temporary folder is cleared.
        await using var server = await RewardsServerHost.StartAsync(new() { Storage = _temp["rewards.db"], SeedDemo = true });
        using HttpClient client = new();
        await client.GetStringAsync($"{server.BaseUrl}/status?nearid='ann.near");
        var code = (await server.Store.ListCodesAsync("demo")).First(c => c.RewardIndex == 1).Code;
        var answer = JsonDocument.Parse(await client.GetStringAsync($"{server.BaseUrl}/checkin?nearid='ann.near'&qr='{code}'"));
        var badge = answer.RootElement.GetProperty("credential").GetString()!;
        var cards = new PicturesFolderShareCards(_temp["Keepsake"], _painter.PaintPng);

        var path = cards.WriteNow(new ShareCard(null, "Orange Triangle", "You visited the main stage.", "demo", "", "", badge), "card");
        var png = await File.ReadAllBytesAsync(path);

        using (var decoded = SKBitmap.Decode(png))
        {
            Assert.Equal((ShareCard.Width, ShareCard.Height), (decoded.Width, decoded.Height));
        }
        Assert.Equal(badge, BakedPng.Read(png));
        var check = Pngcheck(path);
        // The tool's output is the failure message, so a failed run shows which chunk it
        // complained about.
        Assert.True(check.Exit == 0, check.Output);
        Assert.Contains("iTXt", check.Output, StringComparison.Ordinal);
        Assert.Contains(BakedPng.Keyword, check.Output, StringComparison.Ordinal);
        Assert.Equal("valid", await VerdictAsync(client, server.BaseUrl, png));

        // The organiser's command works on the same database file while the server runs, and its
        // own output is dropped; 0 is its sign of success.
        Assert.Equal(0, await OrganiserCommandLine.RunAsync(["--storage", _temp["rewards.db"], "revoke", "--event", "demo", "--account", "ann.near"],
            new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        // The same bytes are posted again, so the new verdict can only come from what the server
        // has stored, not from the card.
        Assert.Equal("revoked", await VerdictAsync(client, server.BaseUrl, png));
    }

    [Fact]
    public void A_card_without_a_badge_has_no_badge_chunk_and_baking_again_keeps_one()
    {
        var plain = _painter.PaintPng(new ShareCard(null, "Welcome", "", "Demo Fest", "", ""));
        var once = BakedPng.Bake(plain, "a.b.c");
        var twice = BakedPng.Bake(once, "d.e.f");

        Assert.Null(BakedPng.Read(plain));
        Assert.Equal("d.e.f", BakedPng.Read(twice));
        // Both badges are five characters long, so equal lengths show that the second replaced the
        // first. A chunk left behind would add its text and at least 12 bytes of length, type and
        // CRC.
        Assert.Equal(once.Length, twice.Length);
        // Half a file is read as a card without a badge, not answered with an exception.
        Assert.Null(BakedPng.Read(plain[..(plain.Length / 2)]));
    }

    private static async Task<string?> VerdictAsync(HttpClient client, string baseUrl, byte[] png)
    {
        // The PNG is the whole request body, not a form field. The status code is not looked at;
        // only the verdict in the JSON answer counts.
        using var response = await client.PostAsync(baseUrl + "/verify/", new ByteArrayContent(png));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("verdict").GetString();
    }

    /// <summary>Debian's pngcheck, verbose: it checks every chunk's length and CRC and names each chunk.</summary>
    private static (int Exit, string Output) Pngcheck(string path)
    {
        ProcessStartInfo start = new("pngcheck") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-v");
        // ArgumentList hands the path over as one argument, so spaces in it need no quoting.
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("pngcheck did not start (scripts/setup.sh installs it)");
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
