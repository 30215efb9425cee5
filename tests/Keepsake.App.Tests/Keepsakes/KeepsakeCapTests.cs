/*
 * Fills the past events file up to its limits on count and on bytes, keeps one more event, and
 * reads the result back. KeepsakeFile writes the starting content, KeepsakeArchive.KeepEventLeft
 * puts the event just left at the front, and a fresh KeepsakeFile over the same host files loads
 * it as the next start would. The list runs newest first, so it is the tail that gives way.
 */
using System.Text.Json;
using Keepsake.App.Keepsakes;
using Keepsake.App.Record;
using Keepsake.App.Tests.Content;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>The past events file at its caps: whatever is left, the file always reads back whole at the next start.</summary>
public sealed class KeepsakeCapTests
{
    private static GameParams Leaving(string eventName)
    {
        var record = new GameParams { curEvent = eventName, nearLogin = "a.near", myRewNum = 3 };
        record.myNFT[1] = true;
        record.nftList.Add(new MyReword(1, "Gate", "At the gate"));
        return record;
    }

    private static PastEvent Past(string name, string description = "d") =>
        new(name, "a.near", "yesterday", [new PastReward(0, "T", description, "", "")]);

    [Fact]
    public void At_the_event_cap_the_oldest_gives_way_and_the_file_reads_back()
    {
        var host = StartApp.Launch();
        var file = new KeepsakeFile(host.Files, host.Log);
        Assert.True(file.Save(KeepsakeFile.Empty() with { past = Enumerable.Range(0, KeepsakeFile.MaxEvents).Select(i => Past("E" + i)).ToList() }));

        Assert.True(new KeepsakeArchive(host.Runtime).KeepEventLeft(Leaving("Newest"), "Next", "a.near"));

        // E0 to E99 fill the file, E0 being the newest. The new event goes in front and E99 drops
        // off the tail, which leaves E98 last and the count unchanged.
        var past = new KeepsakeFile(host.Files, host.Log).Load().past;
        Assert.Equal(KeepsakeFile.MaxEvents, past.Count);
        Assert.Equal(("Newest", "E98"), (past[0].eventName, past[^1].eventName));
    }

    [Fact]
    public void Past_the_byte_limit_the_oldest_give_way_and_the_file_reads_back()
    {
        var host = StartApp.Launch();
        var file = new KeepsakeFile(host.Files, host.Log);
        // Two events that fill the 4 MiB file to within a few bytes: one more event does not fit beside them.
        var overhead = JsonSerializer.SerializeToUtf8Bytes(KeepsakeFile.Empty() with { past = [Past("Second", ""), Past("First", "")] }).Length;
        // Each 'd' takes one byte in the JSON, so two such descriptions plus the overhead end 10
        // or 11 bytes short of 4,194,304.
        var big = new string('d', (4 * 1024 * 1024 - overhead - 10) / 2);
        Assert.True(file.Save(KeepsakeFile.Empty() with { past = [Past("Second", big), Past("First", big)] }));

        Assert.True(new KeepsakeArchive(host.Runtime).KeepEventLeft(Leaving("Third"), "Next", "a.near"));

        Assert.Equal(["Third", "Second"], new KeepsakeFile(host.Files, host.Log).Load().past.Select(e => e.eventName));
        // A file that failed to load would have been set aside under a name with this word in it.
        Assert.DoesNotContain(host.Files.Files.Keys, p => p.Contains("unreadable", StringComparison.Ordinal));
    }
}
