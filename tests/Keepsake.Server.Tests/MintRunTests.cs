/*
 * Exercises `MintRun.RunAsync`, which takes codes already drawn, has a callback write their cards
 * and stores the codes. Failures are forced on either side, by a callback that throws or by a
 * store that is full, and both the output folder and the code list must then be as they were.
 * Further tests cover a run that succeeds, the all-or-none `AddCodesAsync` on each kind of
 * database, and the printed size of the QR symbol.
 */
using Keepsake.Server.Codes;
using Keepsake.Server.Organiser;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>A minting run leaves either every file and every code, or none of its own, whatever fails on the way.</summary>
public sealed class MintRunTests : IAsyncLifetime
{
    private TestStorage _storage = null!;
    private IRewardStore _real = null!;
    private string _out = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _real = await _storage.OpenStoreAsync();
        await Keepsake.Server.Demo.DemoSeed.SeedAsync(_real);
        // For SQLite the setting is a file path, so the cards go beside the test's own database.
        _out = Path.Combine(Path.GetDirectoryName(_storage.Setting)!, "cards");
        Directory.CreateDirectory(_out);
        // A card of an earlier run, which a failed run must leave alone.
        await File.WriteAllTextAsync(Path.Combine(_out, "earlier.png"), "kept");
    }

    public async Task DisposeAsync()
    {
        await _real.DisposeAsync();
        await _storage.DisposeAsync();
    }

    /// <summary>
    /// {out} stands for the output folder, known only once setup has run. The first string also
    /// picks the failure in the test, by exact comparison.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "the output disk fills after two cards", "No code was minted: the QR cards cannot be written in {out}: No space left on device. No code was stored and no file of this run is left." },
        { "the storage is full", "No code was minted: the storage SQLite test refused them: SQLite Error 13: 'database or disk is full'. No code was stored and no file of this run is left." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_run_stores_no_code_leaves_no_file_and_says_so(string failure, string message)
    {
        (var store, var disk) = FullDiskStore.Over(_real);
        EventCatalog catalog = new(store);
        // Read before drawing, so the comparison at the end would also catch a draw that stored
        // its codes.
        var before = await _real.ListCodesAsync("demo");
        var drawn = await catalog.DrawCodesAsync("demo", null, 2);
        var rewardList = await _real.ListRewardsAsync("demo");
        disk.Full = failure == "the storage is full";

        var refused = await Assert.ThrowsAsync<OrganiserError>(() => MintRun.RunAsync(catalog, drawn, rewardList, _out, "SQLite test",
            async (folder, codes, rewards, ct) =>
            {
                // Two cards are on disk before anything fails, so the run has files of its own to
                // clear away.
                await CodeSheet.WriteAsync(folder, codes.Take(2).ToList(), rewards, ct);
                if (failure == "the output disk fills after two cards")
                {
                    throw new IOException("No space left on device");
                }
                // In the storage row the writer finishes its work, which leaves the full store as
                // the only cause of failure.
                await CodeSheet.WriteAsync(folder, codes, rewards, ct);
            }, CancellationToken.None));

        Assert.Equal(message.Replace("{out}", _out), refused.Message);
        Assert.Equal(before, await _real.ListCodesAsync("demo"));
        // Folders are listed as well as files, so a leftover working folder would fail this too.
        Assert.Equal(["earlier.png"], Directory.GetFileSystemEntries(_out).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_whole_run_moves_every_file_into_place_and_stores_every_code()
    {
        EventCatalog catalog = new(_real);
        var drawn = await catalog.DrawCodesAsync("demo", 2, 3);

        await MintRun.RunAsync(catalog, drawn, await _real.ListRewardsAsync("demo"), _out, "SQLite test",
            async (folder, codes, rewards, ct) => await CodeSheet.WriteAsync(folder, codes, rewards, ct), CancellationToken.None);

        var stored = await _real.ListCodesAsync("demo");
        Assert.All(drawn, code => Assert.Contains(code, stored));
        Assert.All(drawn, code => Assert.Single(Directory.GetFiles(_out, $"*-{code.Code}.png")));
        Assert.True(File.Exists(Path.Combine(_out, CodeSheet.ListingName)));
        Assert.True(File.Exists(Path.Combine(_out, CodePrintSheet.FileName)));
        // Three cards, plus the earlier card, the listing and the print sheet; a seventh entry
        // would be a leftover.
        Assert.Equal(3 + 3, Directory.GetFileSystemEntries(_out).Length);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Codes_are_stored_all_or_none(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await Keepsake.Server.Demo.DemoSeed.SeedAsync(store);
        var seeded = (await store.ListCodesAsync("demo")).Select(code => code.Code).ToList();
        CheckinCode taken = new("TAKENCODE2345678", "demo", 0);
        await store.AddCodeAsync(taken);

        // The fresh code comes first and the clash second, so a store that inserted one by one
        // without undoing would keep the fresh one. The clash has another reward index, which
        // shows that the code text alone must be unique.
        var storedWithClash = await store.AddCodesAsync([new("FRESHCODE2345678", "demo", 0), taken with { RewardIndex = 1 }]);
        // Offers FRESHCODE2345678 again: this can succeed only if the refused batch left no trace
        // of it.
        var storedFresh = await store.AddCodesAsync([new("FRESHCODE2345678", "demo", 0), new("OTHERCODE2345678", "demo", 1)]);

        Assert.False(storedWithClash);
        Assert.True(storedFresh);
        string[] expected = [.. seeded, "TAKENCODE2345678", "FRESHCODE2345678", "OTHERCODE2345678"];
        // Both sides are sorted alike because only the set of codes matters here, not the order in
        // which a database lists them.
        Assert.Equal(expected.Order(StringComparer.Ordinal), (await store.ListCodesAsync("demo")).Select(code => code.Code).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_qr_symbol_itself_prints_five_centimetres_wide_two_by_three_to_a_page()
    {
        CodeCard card = new("demo", "Red Circle", CodeMinter.NewCode());
        using var png = SkiaSharp.SKBitmap.Decode(card.Png());

        // The symbol's dark modules run from its first column to its last: their extent is the symbol.
        var dark = Enumerable.Range(0, CodeCard.QrSide).Where(x => Enumerable.Range(0, CodeCard.QrSide).Any(y => png.GetPixel(x, y).Red < 128)).ToList();
        // Both end columns belong to the symbol, hence the + 1.
        Assert.Equal(card.SymbolSide, dark[^1] - dark[0] + 1);
        // `Scale` gives points per pixel; 72 points make an inch of 2.54 cm, so 5 cm is about
        // 141.73 points.
        Assert.Equal(5.0, card.SymbolSide * CodePrintSheet.Scale(card) * 2.54 / 72, precision: 3);
        Assert.Equal((2, 3), CodePrintSheet.Grid(CodePrintSheet.Scale(card)));
    }
}
