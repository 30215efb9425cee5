/*
 * Drives the organiser's commands from creating an event to listing grants, and checks both what
 * they print and what they leave in the database and on disk. Each test has a database of its own;
 * the `RunAsync` helper points a command at it, and the test then opens the store directly to see
 * the result. Pictures, account lists and output folders are placed beside the database. The label
 * checks compare pixels: `HasInk` tells whether a band of a card is printed, and `Band` turns it
 * into text that can be compared.
 */
using Keepsake.Server.Demo;
using Keepsake.Server.Storage;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>The organiser's commands, run through the real command line over a real database.</summary>
public sealed class OrganiserCommandTests : IAsyncLifetime
{
    private TestStorage _storage = null!;
    private string _folder = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _folder = Path.GetDirectoryName(_storage.Setting)!;
    }

    public async Task DisposeAsync() => await _storage.DisposeAsync();

    [Fact]
    public async Task Demo_seeds_seven_rewards_with_one_code_each_and_prints_codes_that_scan_back()
    {
        var qrFolder = Path.Combine(_folder, "qr");

        (var exitCode, _, var error) = await RunAsync("demo", "--out", qrFolder);

        // The error text is passed as the message, so a failed run shows its cause and not just a
        // number; other tests here do the same.
        Assert.True(exitCode == 0, error);
        await using var store = await _storage.OpenStoreAsync();
        Assert.Equal(7, (await store.ListRewardsAsync("demo")).Count);
        var codes = await store.ListCodesAsync("demo");
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], codes.Select(c => c.RewardIndex));
        // The reward index in a file name has two digits, so ordinal order of names is reward
        // order and `pictures[i]` belongs to `codes[i]`.
        var pictures = Directory.GetFiles(qrFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(7, pictures.Length);
        for (var i = 0; i < codes.Count; i++)
        {
            Assert.EndsWith($"-{codes[i].Code}.png", pictures[i]);
            Assert.StartsWith($"demo-reward-0{i}-", Path.GetFileName(pictures[i]));
            // The picture is decoded, so a card that carried another reward's code would be caught
            // even with the right file name.
            Assert.Equal(codes[i].Code, QrDecoder.Decode(await File.ReadAllBytesAsync(pictures[i])));
        }
        // The first line holds the column names; the second is the card of reward 0 with its bare
        // file name, not its full path.
        var listing = await File.ReadAllLinesAsync(Path.Combine(qrFolder, "codes.csv"));
        Assert.Equal("event,reward_index,reward_title,code,file", listing[0]);
        Assert.Equal($"demo,0,Red Circle,{codes[0].Code},{Path.GetFileName(pictures[0])}", listing[1]);
    }

    [Fact]
    public async Task Seeding_the_demo_again_duplicates_nothing()
    {
        await RunAsync("demo", "--out", Path.Combine(_folder, "first"));
        await using var store = await _storage.OpenStoreAsync();
        // Codes are drawn at random, so finding these same ones afterwards means that they were
        // kept, not replaced.
        var before = await store.ListCodesAsync("demo");

        (var exitCode, _, _) = await RunAsync("demo", "--out", Path.Combine(_folder, "second"));
        // Seeds a third time, now without the command around it, since a server started with demo
        // data seeds as well.
        await DemoSeed.SeedAsync(store);

        Assert.Equal(0, exitCode);
        Assert.Equal(before, await store.ListCodesAsync("demo"));
        Assert.Equal(7, (await store.ListRewardsAsync("demo")).Count);
        Assert.Equal(["demo"], await store.ListEventsAsync());
        // Nothing new is stored, yet the second folder gets a full set of cards for the codes that
        // already exist.
        Assert.Equal(7, Directory.GetFiles(Path.Combine(_folder, "second"), "*.png").Length);
    }

    [Fact]
    public async Task An_organiser_builds_an_event_from_nothing()
    {
        var picture = await WritePictureAsync(450);
        Assert.Equal(0, (await RunAsync("create-event", "Summer Fair")).ExitCode);
        // The comma in the title is there for the listing, where it must be put in quotes.
        Assert.Equal(0, (await RunAsync("add-reward", "--event", "Summer Fair", "--index", "0", "--title", "Welcome, friend", "--picture", picture)).ExitCode);
        Assert.Equal(0, (await RunAsync("add-reward", "--event", "Summer Fair", "--index", "1", "--title", "Stage", "--description", "Main stage", "--picture", picture)).ExitCode);

        (var mintExit, var minted, _) = await RunAsync("mint-codes", "--event", "Summer Fair", "--reward", "all", "--count", "2", "--out", Path.Combine(_folder, "fair"));
        var accounts = Path.Combine(_folder, "accounts.txt");
        // The blank line must not make the command fail. One more account is given on the command
        // line, so both sources have to be combined.
        await File.WriteAllLinesAsync(accounts, ["carol.near", "", "dave.near"]);
        (var enrollExit, _, _) = await RunAsync("enroll", "--event", "Summer Fair", "ann.near", "--from-file", accounts);

        Assert.Equal((0, 0), (mintExit, enrollExit));
        await using var store = await _storage.OpenStoreAsync();
        var codes = await store.ListCodesAsync("Summer Fair");
        // Two rewards with two codes each, listed by reward.
        Assert.Equal([0, 0, 1, 1], codes.Select(c => c.RewardIndex));
        Assert.All(codes, code => Assert.Contains($"{code.RewardIndex},{code.Code}", minted));
        // Sixteen characters, from which the digits 0 and 1 are left out.
        Assert.All(codes, code => Assert.Matches("^[A-Z2-9]{16}$", code.Code));
        // The space in the event's name becomes a hyphen in the file names.
        Assert.Equal(4, Directory.GetFiles(Path.Combine(_folder, "fair"), "Summer-Fair-reward-*.png").Length);
        Assert.Contains("\"Welcome, friend\"", await File.ReadAllTextAsync(Path.Combine(_folder, "fair", "codes.csv")));
        foreach (var account in new[] { "ann.near", "carol.near", "dave.near" })
        {
            Assert.Equal("Summer Fair", await store.FindEnrollmentAsync(account));
        }
    }

    [Fact]
    public async Task Grants_lists_as_csv_in_grant_order_filtered_by_event_or_account()
    {
        await RunAsync("demo", "--out", Path.Combine(_folder, "qr"));
        // The block closes this store before the commands open the same database.
        await using (var store = await _storage.OpenStoreAsync())
        {
            // The comma in the account forces quotes in the CSV, and the two times, five minutes
            // apart, fix the order of the rows.
            await store.GrantAsync("ann, the first", "demo", 2, DateTimeOffset.Parse("2026-05-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
            await store.GrantAsync("ben", "demo", 0, DateTimeOffset.Parse("2026-05-01T10:05:00Z", System.Globalization.CultureInfo.InvariantCulture));
        }

        (_, var all, _) = await RunAsync("grants", "--event", "demo");
        (_, var ben, _) = await RunAsync("grants", "--account", "ben");

        // Times are printed in UTC with seven decimals, so the text shows the full precision and
        // does not depend on the machine's time zone.
        Assert.Equal(
            "account,event,reward_index,time\n\"ann, the first\",demo,2,2026-05-01T10:00:00.0000000Z\nben,demo,0,2026-05-01T10:05:00.0000000Z\n",
            all.ReplaceLineEndings("\n"));
        // The header and ben's one grant.
        Assert.Equal(2, ben.Trim().Split('\n').Length);
    }

    /// <summary>
    /// Each row gives a name shown on failure, the command, and a part of the expected explanation.
    /// The event "fair" exists but has no rewards, so index 0 is the next free one and index 1
    /// would leave a gap.
    /// </summary>
    public static TheoryData<string, string[], string> Mistakes() => new()
    {
        { "reward for an event that does not exist", ["add-reward", "--event", "nosuch", "--index", "0", "--title", "T", "--picture", "{picture}"], "no event \"nosuch\"" },
        { "reward leaving a gap", ["add-reward", "--event", "fair", "--index", "1", "--title", "T", "--picture", "{picture}"], "next new one takes index 0" },
        { "reward index past 29", ["add-reward", "--event", "fair", "--index", "30", "--title", "T", "--picture", "{picture}"], "0 to 29" },
        { "picture that is no PNG", ["add-reward", "--event", "fair", "--index", "0", "--title", "T", "--picture", "{text}"], "not a PNG" },
        { "picture too small for the app", ["add-reward", "--event", "fair", "--index", "0", "--title", "T", "--picture", "{small}"], "450 x 450" },
        { "picture file missing", ["add-reward", "--event", "fair", "--index", "0", "--title", "T", "--picture", "/nonexistent/p.png"], "no picture file" },
        { "codes for an event without rewards", ["mint-codes", "--event", "fair", "--out", "{folder}"], "no rewards yet" },
        { "codes for a reward that does not exist", ["mint-codes", "--event", "fair", "--reward", "x", "--out", "{folder}"], "reward index or \"all\"" },
        { "event name with a slash", ["create-event", "a/b"], "no slashes" },
        { "enroll without accounts", ["enroll", "--event", "fair"], "at least one account" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistake_is_explained_and_changes_nothing(string name, string[] args, string explanation)
    {
        // Without the event, the rows about indexes and pictures would stop at "no event" and
        // never reach the mistake they are about.
        await RunAsync("create-event", "fair");
        var picture = await WritePictureAsync(450);
        var small = await WritePictureAsync(100);
        var text = WriteTextFile();
        // Placeholders are filled in here because the paths depend on the test's own folder;
        // arguments without one pass through unchanged.
        var filled = args.Select(arg => arg
            .Replace("{picture}", picture)
            .Replace("{small}", small)
            .Replace("{text}", text)
            .Replace("{folder}", Path.Combine(_folder, "out"))).ToArray();

        (var exitCode, _, var error) = await RunAsync(filled);

        Assert.True(exitCode == 1, name);
        Assert.Contains(explanation, error);
        await using var store = await _storage.OpenStoreAsync();
        // A refusal must come before anything is stored, so "fair" is as empty as when it was
        // created.
        Assert.Empty(await store.ListRewardsAsync("fair"));
        Assert.Empty(await store.ListCodesAsync("fair"));
    }

    [Fact]
    public async Task A_reward_without_an_index_takes_the_next_free_one_and_the_storage_is_named()
    {
        var picture = await WritePictureAsync(450);
        (var createExit, var created, _) = await RunAsync("create-event", "fair");

        (var firstExit, var first, _) = await RunAsync("add-reward", "--event", "fair", "--title", "One", "--picture", picture);
        (var secondExit, var second, _) = await RunAsync("add-reward", "--event", "fair", "--title", "Two", "--picture", picture);

        Assert.Equal((0, 0, 0), (createExit, firstExit, secondExit));
        // The messages name the storage by its full path, so the organiser can see which database
        // a command has changed.
        var storage = $"SQLite {Path.GetFullPath(_storage.Setting)}";
        Assert.Equal($"Created event \"fair\" in {storage}.", created.Trim());
        Assert.Equal($"Stored reward 0 \"One\" of event \"fair\" in {storage}.", first.Trim());
        Assert.StartsWith("Stored reward 1 \"Two\"", second);
        await using var store = await _storage.OpenStoreAsync();
        // With no `--index` given, the first reward took 0 and the second 1.
        Assert.Equal([(0, "One"), (1, "Two")], (await store.ListRewardsAsync("fair")).Select(r => (r.Index, r.Title)));
    }

    /// <summary>
    /// The smaller of the two ratios is the scale. For 900 x 300 it is min(0.5, 1.5) = 0.5, giving
    /// 450 x 150 with 150 pixels free above and below. For 300 x 500 it is min(1.5, 0.9) = 0.9,
    /// giving 270 x 450 with 90 free on either side.
    /// </summary>
    [Theory]
    [InlineData(600, 600, "The picture is 600 x 600; it is stored scaled to 450 x 450, as the app shows it.")]
    [InlineData(900, 300, "The picture is 900 x 300; it is stored scaled to 450 x 150 and centred on a transparent 450 x 450 square, as the app shows it.")]
    [InlineData(300, 500, "The picture is 300 x 500; it is stored scaled to 270 x 450 and centred on a transparent 450 x 450 square, as the app shows it.")]
    public async Task A_picture_of_another_size_is_stored_whole_in_the_apps_square(int width, int height, string note)
    {
        var picture = await WriteQuartersAsync(width, height);
        await RunAsync("create-event", "fair");

        (var exitCode, var output, var error) = await RunAsync("add-reward", "--event", "fair", "--title", "Wide", "--picture", picture);

        Assert.True(exitCode == 0, error);
        // Only the first line is the note on scaling; the message about the stored reward is left
        // out of the comparison.
        Assert.Equal(note, output.ReplaceLineEndings("\n").Split('\n')[0]);
        await using var store = await _storage.OpenStoreAsync();
        using var stored = SkiaSharp.SKBitmap.Decode((await store.GetPictureAsync("fair", 0))!);
        Assert.Equal((450, 450), (stored.Width, stored.Height));
        // Each quarter of the original shows near its own corner of the fitted picture: nothing is cut off.
        var scale = Math.Min(450f / width, 450f / height);
        float left = (450 - width * scale) / 2, top = (450 - height * scale) / 2;
        // Sampling six pixels inside each corner avoids the edge, where scaling may blend colours.
        // For 900 x 300, red is read at (6, 156) and yellow at (444, 294).
        var inset = 6;
        Assert.Equal(SkiaSharp.SKColors.Red, stored.GetPixel((int)left + inset, (int)top + inset));
        Assert.Equal(SkiaSharp.SKColors.Lime, stored.GetPixel((int)(450 - left) - inset, (int)top + inset));
        Assert.Equal(SkiaSharp.SKColors.Blue, stored.GetPixel((int)left + inset, (int)(450 - top) - inset));
        Assert.Equal(SkiaSharp.SKColors.Yellow, stored.GetPixel((int)(450 - left) - inset, (int)(450 - top) - inset));
        // A square picture fills the whole square, so its corners are coloured; only a picture
        // with margins must be transparent there.
        if (top > 0 || left > 0)
        {
            Assert.Equal(0, stored.GetPixel(0, 0).Alpha);
            Assert.Equal(0, stored.GetPixel(449, 449).Alpha);
        }
    }

    /// <summary>
    /// A few valid QR symbols in a thousand are not read by the ZXing decoder the app scans with, however
    /// sharply drawn ("J3D3944DFQTPKNU7" at level M is one); the minter never hands such a code out.
    /// </summary>
    [Fact]
    public void A_code_whose_card_the_decoder_cannot_read_is_never_minted()
    {
        // `ScansBack` and the test's own decoder must agree on the unreadable code. The readable
        // one below shows that `ScansBack` does not simply refuse everything.
        Assert.False(Keepsake.Server.Codes.CodeCard.ScansBack("J3D3944DFQTPKNU7"));
        Assert.Null(QrDecoder.Decode(new Keepsake.Server.Codes.CodeCard("Summer Fair", "Welcome", "J3D3944DFQTPKNU7").Png()));
        Assert.True(Keepsake.Server.Codes.CodeCard.ScansBack("ABCDEFGHJKLMNPQR"));

        // With a few unreadable codes in a thousand, a minter that did not check its draws would
        // very likely let at least one through here.
        var minted = Enumerable.Range(0, 1000).Select(_ => Keepsake.Server.Codes.CodeMinter.NewCode()).ToList();
        Assert.All(minted, code => Assert.True(Keepsake.Server.Codes.CodeCard.ScansBack(code), code));
    }

    [Fact]
    public async Task A_minted_card_scans_back_to_its_code_and_carries_event_title_and_code_under_it()
    {
        var picture = await WritePictureAsync(450);
        await RunAsync("create-event", "Summer Fair");
        await RunAsync("add-reward", "--event", "Summer Fair", "--title", "Welcome", "--picture", picture);
        await RunAsync("add-reward", "--event", "Summer Fair", "--title", "Main stage", "--picture", picture);
        var folder = Path.Combine(_folder, "cards");

        (var exitCode, var output, _) = await RunAsync("mint-codes", "--event", "Summer Fair", "--count", "7", "--out", folder);

        Assert.Equal(0, exitCode);
        Assert.EndsWith($"Minted 14 codes in SQLite {Path.GetFullPath(_storage.Setting)}; the QR cards, codes-sheet.pdf (A4) and codes.csv are in {folder}.", output.Trim());
        await using var store = await _storage.OpenStoreAsync();
        // The list is in reward order: cards 0 to 6 are "Welcome" and 7 to 13 "Main stage". The
        // comparisons by index further down depend on this.
        var codes = await store.ListCodesAsync("Summer Fair");
        List<SkiaSharp.SKBitmap> cards = [];
        foreach (var code in codes)
        {
            // `Single` throws unless exactly one file carries the code, so a missing or doubled
            // card fails here.
            var png = await File.ReadAllBytesAsync(Directory.GetFiles(folder, $"*-{code.Code}.png").Single());
            Assert.Equal(code.Code, QrDecoder.Decode(png));
            var card = SkiaSharp.SKBitmap.Decode(png);
            // 600 pixels across 5 cm come to about 305 to the inch.
            Assert.True(card.Width >= 600, $"a card {card.Width} wide prints blurred at 5 cm");
            // The bitmaps are kept open for the comparisons between cards and released at the end
            // of the test.
            cards.Add(card);
        }
        // The label's three lines: the event line is the same on every card, the title line tells the
        // rewards apart, the code line every card.
        (int Top, int Bottom) eventLine = (Keepsake.Server.Codes.CodeCard.QrSide, Keepsake.Server.Codes.CodeCard.QrSide + 64);
        (int Top, int Bottom) titleLine = (eventLine.Bottom, eventLine.Bottom + 47);
        (int Top, int Bottom) codeLine = (titleLine.Bottom, cards[0].Height);
        // The bands lie under the QR square: 64 rows for the event, 47 for the title and the rest
        // for the code. They must follow the layout that `CodeCard` draws; if that moves, these
        // numbers have to move with it.
        Assert.All(cards, card => Assert.All(new[] { eventLine, titleLine, codeLine }, line => Assert.True(HasInk(card, line), "a label line is printed")));
        // Cards 0 and 13 belong to different rewards, so a line that is equal on both depends on
        // the event alone.
        Assert.Equal(Band(cards[0], eventLine), Band(cards[13], eventLine));
        // Card 6 is the last of the first reward and card 7 the first of the second, so the title
        // must change exactly between them.
        Assert.Equal(Band(cards[0], titleLine), Band(cards[6], titleLine));
        Assert.NotEqual(Band(cards[0], titleLine), Band(cards[7], titleLine));
        // These two cards share event and title; the code is what sets them apart.
        Assert.NotEqual(Band(cards[0], codeLine), Band(cards[1], codeLine));
        // All fourteen on three A4 pages of six.
        var sheet = await File.ReadAllTextAsync(Path.Combine(folder, "codes-sheet.pdf"), System.Text.Encoding.Latin1);
        Assert.StartsWith("%PDF-", sheet);
        // Counts page objects only; the pattern passes over `/Type /Pages`, the node that holds
        // them. Fourteen cards at six to a page need three pages.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Count(sheet, @"/Type /Page\b(?!s)"));
        // A4 in points, 72 to the inch.
        Assert.Contains("/MediaBox [0 0 595 842]", sheet);
        cards.ForEach(card => card.Dispose());
    }

    /// <summary>
    /// Looks for one clearly dark pixel and stops at the first. `Bottom` is exclusive, so bands
    /// that touch share no row. The red channel alone serves as brightness, which is enough for
    /// dark print on a light card.
    /// </summary>
    private static bool HasInk(SkiaSharp.SKBitmap card, (int Top, int Bottom) line)
    {
        for (var y = line.Top; y < line.Bottom; y++)
        {
            for (var x = 0; x < card.Width; x++)
            {
                if (card.GetPixel(x, y).Red < 100)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Writes the band row by row, # for dark and a dot for light, so two bands are equal when
    /// their strings are. The threshold evens out small differences of shade. Row ends are not
    /// marked, so it suits cards of the same width.
    /// </summary>
    private static string Band(SkiaSharp.SKBitmap card, (int Top, int Bottom) line)
    {
        System.Text.StringBuilder pixels = new();
        for (var y = line.Top; y < line.Bottom; y++)
        {
            for (var x = 0; x < card.Width; x++)
            {
                pixels.Append(card.GetPixel(x, y).Red < 128 ? '#' : '.');
            }
        }
        return pixels.ToString();
    }

    /// <summary>
    /// Calls `CommandLine` directly because the `RunAsync` helper would add `--storage` to the
    /// arguments.
    /// </summary>
    [Fact]
    public async Task Help_lists_every_command()
    {
        (var exitCode, var output, _) = await CommandLine.RunAsync("--help");

        Assert.Equal(0, exitCode);
        foreach (var command in new[] { "serve", "create-event", "add-reward", "mint-codes", "codes", "enroll", "grants", "demo" })
        {
            Assert.Contains(command, output);
        }
    }

    /// <summary>
    /// Adds the test's database to the end of the arguments, so a test names only the command and
    /// its own options and cannot reach another storage by leaving it out.
    /// </summary>
    private Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args) =>
        CommandLine.RunAsync([.. args, "--storage", _storage.Setting]);

    /// <summary>
    /// Makes a square PNG in one colour. The side is part of the file name, so pictures of 450 and
    /// 100 can exist together in one test.
    /// </summary>
    private async Task<string> WritePictureAsync(int side)
    {
        var path = Path.Combine(_folder, $"picture-{side}.png");
        using SkiaSharp.SKBitmap bitmap = new(side, side);
        bitmap.Erase(SkiaSharp.SKColors.Teal);
        await File.WriteAllBytesAsync(path, bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray());
        return path;
    }

    /// <summary>A picture in four coloured quarters: red top left, lime top right, blue bottom left, yellow bottom right.</summary>
    private async Task<string> WriteQuartersAsync(int width, int height)
    {
        var path = Path.Combine(_folder, $"quarters-{width}x{height}.png");
        using SkiaSharp.SKBitmap bitmap = new(width, height);
        // The canvas is disposed before the bitmap is encoded, so the drawing is finished by then.
        using (SkiaSharp.SKCanvas canvas = new(bitmap))
        {
            using SkiaSharp.SKPaint paint = new();
            (SkiaSharp.SKColor Colour, float X, float Y)[] quarters =
                [(SkiaSharp.SKColors.Red, 0, 0), (SkiaSharp.SKColors.Lime, 0.5f, 0), (SkiaSharp.SKColors.Blue, 0, 0.5f), (SkiaSharp.SKColors.Yellow, 0.5f, 0.5f)];
            foreach ((var colour, var x, var y) in quarters)
            {
                paint.Color = colour;
                // Positions are fractions of the size: for 900 x 300 the yellow quarter starts at
                // (450, 150) and measures 450 x 150.
                canvas.DrawRect(x * width, y * height, width / 2f, height / 2f, paint);
            }
        }
        await File.WriteAllBytesAsync(path, bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray());
        return path;
    }

    private string WriteTextFile()
    {
        // The name ends in .png although the content is plain text, so only a check of the content
        // can refuse it.
        var path = Path.Combine(_folder, "not-a-picture.png");
        File.WriteAllText(path, "hello");
        return path;
    }
}
