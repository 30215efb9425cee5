/*
 * Feeds the command line a table of requests that cannot be carried out and checks the exit status
 * and the first line of the error text. Before each case a fresh storage, an event named "fair"
 * and an occupied port are set up. The table is static and cannot know those paths or the port, so
 * its rows hold placeholders, which the test fills in both the arguments and the expected message
 * before it runs the command.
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
        // The storage setting is a file path for SQLite, so its directory serves as the test's
        // working folder.
        _folder = Path.GetDirectoryName(_storage.Setting)!;
        // Port 0 takes any free port. The listener holds it until DisposeAsync, so the row that
        // serves on {port} fails to bind.
        _busyPort = new TcpListener(IPAddress.Loopback, 0);
        _busyPort.Start();
        // With "fair" in place, the rows that name it fail for their own mistake and not for a
        // missing event.
        await CommandLine.RunAsync("create-event", "fair", "--storage", _storage.Setting);
    }

    public async Task DisposeAsync()
    {
        _busyPort.Stop();
        await _storage.DisposeAsync();
    }

    // {storage} is the test's database, {folder} its folder, {text} a file that is no database, {port} a port in use.
    public static TheoryData<string[], int, string> Errors() => new()
    {
        { ["serve", "--urls", "nonsense", "--storage", "{storage}"], 1, "--urls cannot be used: Invalid url: 'nonsense'." },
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
        { ["mint-codes", "--event", "fair", "--count", "many", "--storage", "{storage}"], 1, "Cannot parse argument 'many' for option '--count'" },
        { ["no-such-command"], 1, "Required command was not provided. Unrecognized command or argument 'no-such-command'." },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task An_error_is_a_short_message_with_a_non_zero_exit_status(string[] args, int expectedExit, string expectedFirstLine)
    {
        // The file has two uses: given as the storage it is no database, and in {text}/x.db or
        // {text}/out it stands where a folder would have to be, so nothing can be made beneath it.
        var text = Path.Combine(_folder, "not-a-database.db");
        await File.WriteAllTextAsync(text, "hello, this is no database at all");
        string Fill(string value) => value
            .Replace("{storage}", _storage.Setting)
            .Replace("{folder}", _folder)
            .Replace("{text}", text)
            .Replace("{port}", ((IPEndPoint)_busyPort.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        (var exitCode, var output, var error) = await CommandLine.RunAsync(args.Select(Fill).ToArray());

        // The last line break is trimmed first; otherwise Split would add an empty line and upset
        // the count below.
        var lines = error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(expectedExit, exitCode);
        // Only the start is compared, because some rows stop at a colon and leave the system's own
        // wording open.
        Assert.StartsWith(Fill(expectedFirstLine), lines[0]);
        // One line for the cause and at most one more.
        Assert.InRange(lines.Length, 1, 2);
        // Frames of a .NET stack trace begin with these characters.
        Assert.DoesNotContain("   at ", output + error);
    }
}
