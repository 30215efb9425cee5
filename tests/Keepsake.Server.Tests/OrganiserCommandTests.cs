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
        string qrFolder = Path.Combine(_folder, "qr");

        (int exitCode, _, string error) = await RunAsync("demo", "--out", qrFolder);

        Assert.True(exitCode == 0, error);
        await using IRewardStore store = await _storage.OpenStoreAsync();
        Assert.Equal(7, (await store.ListRewardsAsync("demo")).Count);
        IReadOnlyList<CheckinCode> codes = await store.ListCodesAsync("demo");
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], codes.Select(c => c.RewardIndex));
        string[] pictures = Directory.GetFiles(qrFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(7, pictures.Length);
        for (int i = 0; i < codes.Count; i++)
        {
            Assert.EndsWith($"-{codes[i].Code}.png", pictures[i]);
            Assert.StartsWith($"demo-reward-0{i}-", Path.GetFileName(pictures[i]));
            Assert.Equal(codes[i].Code, QrDecoder.Decode(await File.ReadAllBytesAsync(pictures[i])));
        }
        string[] listing = await File.ReadAllLinesAsync(Path.Combine(qrFolder, "codes.csv"));
        Assert.Equal("event,reward_index,reward_title,code,file", listing[0]);
        Assert.Equal($"demo,0,Red Circle,{codes[0].Code},{Path.GetFileName(pictures[0])}", listing[1]);
    }

    [Fact]
    public async Task Seeding_the_demo_again_duplicates_nothing()
    {
        await RunAsync("demo", "--out", Path.Combine(_folder, "first"));
        await using IRewardStore store = await _storage.OpenStoreAsync();
        IReadOnlyList<CheckinCode> before = await store.ListCodesAsync("demo");

        (int exitCode, _, _) = await RunAsync("demo", "--out", Path.Combine(_folder, "second"));
        await DemoSeed.SeedAsync(store);

        Assert.Equal(0, exitCode);
        Assert.Equal(before, await store.ListCodesAsync("demo"));
        Assert.Equal(7, (await store.ListRewardsAsync("demo")).Count);
        Assert.Equal(["demo"], await store.ListEventsAsync());
        Assert.Equal(7, Directory.GetFiles(Path.Combine(_folder, "second"), "*.png").Length);
    }

    [Fact]
    public async Task An_organiser_builds_an_event_from_nothing()
    {
        string picture = await WritePictureAsync(450);
        Assert.Equal(0, (await RunAsync("create-event", "Summer Fair")).ExitCode);
        Assert.Equal(0, (await RunAsync("add-reward", "--event", "Summer Fair", "--index", "0", "--title", "Welcome, friend", "--picture", picture)).ExitCode);
        Assert.Equal(0, (await RunAsync("add-reward", "--event", "Summer Fair", "--index", "1", "--title", "Stage", "--description", "Main stage", "--picture", picture)).ExitCode);

        (int mintExit, string minted, _) = await RunAsync("mint-codes", "--event", "Summer Fair", "--reward", "all", "--count", "2", "--out", Path.Combine(_folder, "fair"));
        string accounts = Path.Combine(_folder, "accounts.txt");
        await File.WriteAllLinesAsync(accounts, ["carol.near", "", "dave.near"]);
        (int enrollExit, _, _) = await RunAsync("enroll", "--event", "Summer Fair", "ann.near", "--from-file", accounts);

        Assert.Equal((0, 0), (mintExit, enrollExit));
        await using IRewardStore store = await _storage.OpenStoreAsync();
        IReadOnlyList<CheckinCode> codes = await store.ListCodesAsync("Summer Fair");
        Assert.Equal([0, 0, 1, 1], codes.Select(c => c.RewardIndex));
        Assert.All(codes, code => Assert.Contains($"{code.RewardIndex},{code.Code}", minted));
        Assert.All(codes, code => Assert.Matches("^[A-Z2-9]{16}$", code.Code));
        Assert.Equal(4, Directory.GetFiles(Path.Combine(_folder, "fair"), "Summer-Fair-reward-*.png").Length);
        Assert.Contains("\"Welcome, friend\"", await File.ReadAllTextAsync(Path.Combine(_folder, "fair", "codes.csv")));
        foreach (string account in new[] { "ann.near", "carol.near", "dave.near" })
        {
            Assert.Equal("Summer Fair", await store.FindEnrollmentAsync(account));
        }
    }

    [Fact]
    public async Task Grants_lists_as_csv_in_grant_order_filtered_by_event_or_account()
    {
        await RunAsync("demo", "--out", Path.Combine(_folder, "qr"));
        await using (IRewardStore store = await _storage.OpenStoreAsync())
        {
            await store.GrantAsync("ann, the first", "demo", 2, DateTimeOffset.Parse("2026-05-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
            await store.GrantAsync("ben", "demo", 0, DateTimeOffset.Parse("2026-05-01T10:05:00Z", System.Globalization.CultureInfo.InvariantCulture));
        }

        (_, string all, _) = await RunAsync("grants", "--event", "demo");
        (_, string ben, _) = await RunAsync("grants", "--account", "ben");

        Assert.Equal(
            "account,event,reward_index,time\n\"ann, the first\",demo,2,2026-05-01T10:00:00.0000000Z\nben,demo,0,2026-05-01T10:05:00.0000000Z\n",
            all.ReplaceLineEndings("\n"));
        Assert.Equal(2, ben.Trim().Split('\n').Length);
    }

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
        await RunAsync("create-event", "fair");
        string picture = await WritePictureAsync(450);
        string small = await WritePictureAsync(100);
        string text = WriteTextFile();
        string[] filled = args.Select(arg => arg
            .Replace("{picture}", picture)
            .Replace("{small}", small)
            .Replace("{text}", text)
            .Replace("{folder}", Path.Combine(_folder, "out"))).ToArray();

        (int exitCode, _, string error) = await RunAsync(filled);

        Assert.True(exitCode == 1, name);
        Assert.Contains(explanation, error);
        await using IRewardStore store = await _storage.OpenStoreAsync();
        Assert.Empty(await store.ListRewardsAsync("fair"));
        Assert.Empty(await store.ListCodesAsync("fair"));
    }

    [Fact]
    public async Task Help_lists_every_command()
    {
        (int exitCode, string output, _) = await CommandLine.RunAsync("--help");

        Assert.Equal(0, exitCode);
        foreach (string command in new[] { "serve", "create-event", "add-reward", "mint-codes", "codes", "enroll", "grants", "demo" })
        {
            Assert.Contains(command, output);
        }
    }

    private Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args) =>
        CommandLine.RunAsync([.. args, "--storage", _storage.Setting]);

    private async Task<string> WritePictureAsync(int side)
    {
        string path = Path.Combine(_folder, $"picture-{side}.png");
        using SkiaSharp.SKBitmap bitmap = new(side, side);
        bitmap.Erase(SkiaSharp.SKColors.Teal);
        await File.WriteAllBytesAsync(path, bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray());
        return path;
    }

    private string WriteTextFile()
    {
        string path = Path.Combine(_folder, "not-a-picture.png");
        File.WriteAllText(path, "hello");
        return path;
    }
}
