/*
 * Runs failing commands through the command line and checks the exit status, the first line of the
 * error and that nothing was changed. Setup provides a database with the event "fair" and a port
 * that is kept busy. `Errors` lists commands with placeholders; the test creates the files they
 * stand for, and its local `Fill` puts real paths and the port into both the arguments and the
 * expected message. After each command the test looks for side effects: folders made, files grown
 * or rewards stored.
 */
using System.Net;
using System.Net.Sockets;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>What the organiser reads when a command cannot be done: a short cause and what to do, never a stack trace.</summary>
public sealed class OrganiserCommandErrorTests : IAsyncLifetime
{
    private TestStorage _storage = null!;
    private string _folder = null!;
    private TcpListener _busyPort = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        _folder = Path.GetDirectoryName(_storage.Setting)!;
        // Port 0 lets the system choose a free port. The listener holds it until disposal, so the
        // row that serves on {port} is bound to collide.
        _busyPort = new TcpListener(IPAddress.Loopback, 0);
        _busyPort.Start();
        // The event is left without rewards, which the last check of the test relies on.
        await CommandLine.RunAsync("create-event", "fair", "--storage", _storage.Setting);
    }

    public async Task DisposeAsync()
    {
        _busyPort.Stop();
        await _storage.DisposeAsync();
    }

    // {storage} is the test's database, {folder} its folder, {text} a file that is no database, {port} a port in use,
    // {cut} a 450 x 450 PNG cut in half, {missing} a database path whose folder does not exist.
    public static TheoryData<string[], int, string> Errors() => new()
    {
        { ["serve", "--urls", "nonsense", "--storage", "{storage}"], 1, "--urls cannot listen on nonsense: it does not start with http:// or https://." },
        { ["serve", "--urls", "http://127.0.0.l:0", "--storage", "{storage}"], 1, "--urls cannot listen on http://127.0.0.l:0: \"127.0.0.l\" is neither an IP address nor localhost." },
        { ["serve", "--urls", "http://127.0.0.1:0;http://rewards.example:0", "--storage", "{storage}"], 1, "--urls cannot listen on http://rewards.example:0: " },
        { ["serve", "--storage", "Data Source={folder}/x.db;Foo=bar"], 1, "--storage cannot be read as a SQLite connection string: Connection string keyword 'foo' is not supported." },
        { ["grants", "--storage", "Data Source={folder}/x.db;Foo=bar"], 1, "--storage cannot be read as a SQLite connection string: " },
        { ["grants", "--storage", "{folder}/c.db", "--storage-kind", "postgres"], 1, "--storage cannot be read as a PostgreSQL connection string: " },
        { ["grants", "--storage", "{missing}"], 1, "There is no storage at {missing}; " },
        { ["codes", "--event", "fair", "--storage", "{missing}"], 1, "There is no storage at {missing}; " },
        { ["grants", "--storage", "{empty}"], 1, "The storage SQLite {empty} cannot be opened or written: SQLite Error 1: 'no such table: grants'." },
        { ["add-reward", "--event", "fair", "--title", "Cut", "--picture", "{cut}", "--storage", "{storage}"], 1, "The picture is cut short: its header says 450 x 450, " },
        { ["serve", "--urls", "http://127.0.0.1:{port}", "--storage", "{storage}"], 1, "Failed to bind to address http://127.0.0.1:{port}: address already in use." },
        { ["serve", "--storage", "{text}"], 1, "The storage SQLite {text} cannot be opened or written: SQLite Error 26: 'file is not a database'." },
        { ["create-event", "x", "--storage", "{folder}"], 1, "The storage SQLite {folder} cannot be opened or written: SQLite Error 14: 'unable to open database file'." },
        { ["create-event", "x", "--storage", "{text}/x.db"], 1, "The storage SQLite {text}/x.db cannot be opened or written: " },
        { ["codes", "--event", "nosuch", "--storage", "{storage}"], 1, "There is no event \"nosuch\"; create it first." },
        { ["grants", "--event", "nosuch", "--storage", "{storage}"], 1, "There is no event \"nosuch\"; create it first." },
        { ["mint-codes", "--event", "nosuch", "--out", "{folder}/out", "--storage", "{storage}"], 1, "There is no event \"nosuch\"; create it first." },
        { ["mint-codes", "--event", "fair", "--out", "{text}/out", "--storage", "{storage}"], 1, "The folder {text}/out for the QR cards cannot be made: " },
        { ["enroll", "--event", "fair", "--from-file", "{folder}/none.txt", "--storage", "{storage}"], 1, "There is no file {folder}/none.txt." },
        { ["add-reward", "--event", "fair", "--storage", "{storage}"], 1, "Option '--title' is required. Option '--picture' is required." },
        { ["mint-codes", "--event", "fair", "--count", "many", "--storage", "{storage}"], 1, "--count takes a whole number, not 'many'." },
        { ["serve", "--cache-seconds", "soon", "--storage", "{storage}"], 1, "--cache-seconds takes a number, not 'soon'." },
        { ["no-such-command"], 1, "Required command was not provided. Unrecognized command or argument 'no-such-command'." },
    };

    /// <summary>
    /// The expected text is only the beginning of the first line, so a row may stop where the
    /// wording depends on the platform or on a library.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public async Task An_error_is_a_short_message_with_a_non_zero_exit_status(string[] args, int expectedExit, string expectedFirstLine)
    {
        // The files are made afresh for each row, whether or not it names them. {text} also serves
        // as a false folder: in {text}/x.db a file stands where a folder is needed, so the path
        // cannot be opened.
        var text = Path.Combine(_folder, "not-a-database.db");
        await File.WriteAllTextAsync(text, "hello, this is no database at all");
        var cut = Path.Combine(_folder, "cut.png");
        var whole = NoisePng(450);
        // The first half keeps the PNG header, so the size still reads 450 x 450 while the rows
        // run out early.
        await File.WriteAllBytesAsync(cut, whole[..(whole.Length / 2)]);
        // The folder "missing" is deliberately not created; a command that made it would be caught
        // further down.
        var missing = Path.Combine(_folder, "missing", "rewards.db");
        // A file of zero bytes opens as a valid SQLite database without tables, hence the expected
        // "no such table".
        var empty = Path.Combine(_folder, "empty.db");
        await File.WriteAllBytesAsync(empty, []);
        string Fill(string value) => value
            .Replace("{empty}", empty)
            .Replace("{cut}", cut)
            .Replace("{missing}", missing)
            .Replace("{storage}", _storage.Setting)
            .Replace("{folder}", _folder)
            .Replace("{text}", text)
            .Replace("{port}", ((IPEndPoint)_busyPort.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        (var exitCode, var output, var error) = await CommandLine.RunAsync(args.Select(Fill).ToArray());

        // Line endings are made alike and the last one is dropped, so a message of one line counts
        // as one and not two.
        var lines = error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(expectedExit, exitCode);
        Assert.StartsWith(Fill(expectedFirstLine), lines[0]);
        // At most the cause and one further line may be printed.
        Assert.InRange(lines.Length, 1, 2);
        Assert.DoesNotContain("   at ", output + error);
        // A command that only reads must not make the path it was asked to read; a mistyped path
        // would otherwise turn into a new, empty storage.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)), "a command that failed made the missing storage's folder");
        // Still zero bytes: listing grants must not create tables in a file that had none.
        Assert.Equal(0, new FileInfo(empty).Length);
        await using var store = await _storage.OpenStoreAsync();
        // No row may store a reward, the one with the cut picture included.
        Assert.Empty(await store.ListRewardsAsync("fair"));
    }

    /// <summary>A picture of random pixels, so that its compressed rows fill the whole file and half of it is half the rows.</summary>
    private static byte[] NoisePng(int side)
    {
        using SkiaSharp.SKBitmap bitmap = new(side, side);
        // A fixed seed draws the same picture on each run, so the cut falls at the same place.
        Random random = new(7);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // `Next` gives a non-negative int, whose top byte would be a random alpha; the
                // mask makes each pixel opaque and leaves the colour random.
                bitmap.SetPixel(x, y, new SkiaSharp.SKColor((uint)random.Next() | 0xFF000000));
            }
        }
        return bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }
}
