/*
 * Checks how waiting check-ins are saved and loaded, and what happens to a file that cannot be
 * read. The folder and log live as long as the test, while File builds a new PendingCheckInFile on
 * each call, so a loaded list can come only from the folder. The last test launches the whole app
 * over a damaged file.
 */
using System.Text;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.App.Tests.Content;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Server;

/// <summary>The file of check-ins that wait for a connection: kept across runs, and never a reason not to start.</summary>
public sealed class PendingCheckInFileTests
{
    private readonly MemoryDataFolder _folder = new();
    private readonly LogCapture _log = new();

    private PendingCheckInFile File() => new(_folder, _log);

    [Fact]
    public void Waiting_codes_read_back_in_order_and_an_empty_list_leaves_no_file()
    {
        // The quotes and the line break in the second code must come back unchanged, so they have
        // to be escaped in the file.
        var codes = new List<PendingCheckIn> { new("a.near", "CODE-1"), new("b.near", "CODE \"2\"\n") };
        Assert.True(File().Save(codes));
        Assert.Equal(codes, File().Load());

        File().Save([]);
        Assert.False(_folder.Exists(File().FilePath));
        Assert.Empty(File().Load());
    }

    /// <summary>
    /// The first column only names the case when a check fails; the second is the file's content.
    /// Valid JSON is not enough: the version must be 1 and an entry needs its code.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "truncated", "{\"version\":1,\"codes\":[{\"account\":\"a\",\"co" },
        { "not this format", "[\"CODE-1\"]" },
        { "another version", "{\"version\":2,\"codes\":[]}" },
        { "an entry without its code", "{\"version\":1,\"codes\":[{\"account\":\"a\"}]}" },
        { "binary", "\u0000\u0001\u0002" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_this_format_is_kept_aside_with_a_warning_and_the_list_starts_empty(string what, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        _folder.WriteAllBytes(File().FilePath, bytes);

        Assert.Empty(File().Load());

        Assert.False(_folder.Exists(File().FilePath), what);
        // The bytes are compared whole, so the content must be moved aside untouched.
        Assert.Equal(bytes, _folder.Read("pending-checkins.unreadable-1.json"));
        Assert.Contains(_log.Warnings, w => w.Contains("pending-checkins.unreadable-1.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_app_starts_over_a_truncated_file_and_a_second_bad_file_is_kept_beside_the_first()
    {
        var host = StartApp.Launch(beforeStart: h =>
        {
            // Number 1 is already taken, so the damaged file has to go to number 2 rather than
            // overwrite it.
            h.Files.WriteAllBytes(h.Files.PathOf("pending-checkins.unreadable-1.json"), [1]);
            h.Files.WriteAllBytes(h.Files.PathOf(PendingCheckInFile.FileName), Encoding.UTF8.GetBytes("{\"version\":1,\"co"));
        });
        host.Advance(3);

        Assert.True(host.Find("Canvas/Login").ActiveInHierarchy);
        Assert.Empty(host.Tree.Root.Require<CheckInQueue>().Codes);
        Assert.True(host.Files.Exists(host.Files.PathOf("pending-checkins.unreadable-2.json")));
        Assert.Single(host.Log.Warnings);
    }
}
