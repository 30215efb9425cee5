/*
 * Exercises KeepsakeArchive without a server or screens, on a headless host with in-memory files
 * and a clock set by hand. Each call to Archive makes a new instance over the same host, so
 * whatever one step leaves for the next has to pass through the host, as it would between runs of
 * the app. Visit and CachePicture supply the record and the cached picture that KeepEventLeft
 * works from. Later tests write the archive's file by hand to see how reading and clearing treat
 * contents the archive did not produce.
 */
using System.Text;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Keepsakes;

/// <summary>The archive of past events on its own: what it keeps of an event left, and what log-out may delete.</summary>
public sealed class KeepsakeArchiveTests
{
    private readonly HeadlessHost _host = new();

    private IDataFolder Folder => _host.Files;

    /// <summary>
    /// Do not hold on to one instance in a test: a new one each time is what shows that the data
    /// was stored and not merely remembered.
    /// </summary>
    private KeepsakeArchive Archive() => new(_host.Runtime);

    [Fact]
    public void Leaving_the_same_event_twice_keeps_the_rewards_of_both_visits_in_one_past_event()
    {
        CachePicture(1);
        CachePicture(2);
        Assert.True(Archive().KeepEventLeft(Visit("Spring Fair", 1), "Autumn Fair", "ada.near"));
        Assert.True(Archive().KeepEventLeft(Visit("Spring Fair", 2), "Autumn Fair", "ada.near"));

        var spring = Assert.Single(Archive().Events());
        // The later visit's reward comes first, so the merge puts new rewards ahead of those
        // already kept.
        Assert.Equal([2, 1], spring.rewards.Select(r => r.index));
        // Each visit's picture is a copy of its own, both still on the disk.
        Assert.All(spring.rewards, r => Assert.True(_host.Files.Exists(Folder.PathOf(r.picture)), r.picture));
        // Distinct names matter because two rewards sharing one file would still pass the
        // existence check above.
        Assert.Equal(2, spring.rewards.Select(r => r.picture).Distinct().Count());
    }

    [Fact]
    public void A_reward_listed_twice_by_a_sync_is_kept_once_and_one_outside_the_event_not_at_all()
    {
        CachePicture(3);
        // With the additions below the list holds 3, 3, -1 and MaxRewards. Valid indexes run from
        // 0 to MaxRewards - 1, so a single 3 remains.
        var record = Visit("Spring Fair", 3);
        record.nftList.Add(new MyReword(3, "Reward 3", "listed again"));
        record.nftList.Add(new MyReword(-1, "Before the first", ""));
        record.nftList.Add(new MyReword(GameParams.MaxRewards, "Past the last", ""));

        Archive().KeepEventLeft(record, "Autumn Fair", "ada.near");

        Assert.Equal([3], Assert.Single(Archive().Events()).rewards.Select(r => r.index));
        // The repeated reward must not leave a second picture behind either; copies are recognised
        // by the keepsake- prefix.
        Assert.Single(_host.Files.Files.Keys, k => k.Contains("/keepsake-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Autumn Fair", "ada.near", true)]
    [InlineData("Spring Fair", "bob.near", true)]
    [InlineData("Spring Fair", "ada.near", false)]
    public void An_event_is_kept_when_the_next_sign_in_is_for_another_event_or_another_account(string nextEvent, string nextAccount, bool kept)
    {
        CachePicture(1);

        // True is returned in the third case too, where nothing is archived, so the result means
        // that the call succeeded and not that an event was kept.
        Assert.True(Archive().KeepEventLeft(Visit("Spring Fair", 1), nextEvent, nextAccount));

        // Visit signs in as ada.near at Spring Fair. A change of either event or account counts as
        // leaving; when both match, the visitor is still at the same event and no past event
        // appears.
        Assert.Equal(kept ? 1 : 0, Archive().Events().Count);
    }

    [Fact]
    public void The_dates_won_are_kept_for_each_reward_of_the_event_and_none_for_another()
    {
        var record = Visit("Spring Fair", 1);
        // The clock's text is kept as it stands, so each date below must come back exactly as set
        // here.
        _host.Clock.Now = "01.06.2026 10:00";
        Archive().NoteWon(record, 1);
        _host.Clock.Now = "01.06.2026 11:30";
        Archive().NoteWon(record, 4);

        // Reward 2 was never noted and gives an empty string, not null or an exception.
        Assert.Equal(("01.06.2026 10:00", "01.06.2026 11:30", ""), (Archive().DateWon(record, 1), Archive().DateWon(record, 4), Archive().DateWon(record, 2)));
        // Reward 1 has a date at Spring Fair, yet asking for the same index at another event finds
        // nothing: dates belong to an event as well as an index.
        Assert.Equal("", Archive().DateWon(Visit("Autumn Fair", 1), 1));
    }

    /// <summary>Files that read as JSON but not as this format: each is set aside whole, never half used.</summary>
    [Theory]
    [InlineData("""{"version":2,"nextPicture":1,"current":null,"past":[]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":{"eventName":null,"account":"a","won":{}},"past":[]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":{"eventName":"e","account":null,"won":{}},"past":[]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":{"eventName":"e","account":"a","won":null},"past":[]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[null]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":null,"account":"a","left":"","rewards":[]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":null,"left":"","rewards":[]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":null,"rewards":[]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":null}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":[null]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":[{"index":0,"title":null,"description":"","won":"","picture":""}]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":[{"index":0,"title":"","description":null,"won":"","picture":""}]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":[{"index":0,"title":"","description":"","won":null,"picture":""}]}]}""")]
    [InlineData("""{"version":1,"nextPicture":1,"current":null,"past":[{"eventName":"e","account":"a","left":"","rewards":[{"index":0,"title":"","description":"","won":"","picture":null}]}]}""")]
    public void A_file_with_a_member_missing_is_set_aside_and_the_keepsakes_start_empty(string json)
    {
        var file = Folder.PathOf(KeepsakeFile.FileName);
        _host.Files.WriteAllBytes(file, Encoding.UTF8.GetBytes(json));

        // Asking for the events is what reads the file, so this call also triggers the setting
        // aside checked below.
        Assert.Empty(Archive().Events());

        // The contents must survive byte for byte under the new name, so that nothing a visitor
        // had is lost when the archive starts again.
        Assert.Equal(json, Encoding.UTF8.GetString(_host.Files.Read("keepsakes.unreadable-1.json")));
        Assert.False(_host.Files.Exists(file));
    }

    [Fact]
    public void A_file_of_this_format_is_read_as_it_stands()
    {
        // The counterpart to the rejected files. The values "x" and "w" are not dates and
        // keepsake-1.png is not on the disk, yet the file is accepted: reading checks that members
        // are present, not what their text means.
        const string json = """{"version":1,"nextPicture":2,"current":null,"past":[{"eventName":"e","account":"a","left":"x","rewards":[{"index":0,"title":"t","description":"d","won":"w","picture":"keepsake-1.png"}]}]}""";
        _host.Files.WriteAllBytes(Folder.PathOf(KeepsakeFile.FileName), Encoding.UTF8.GetBytes(json));

        Assert.Equal(["t"], Assert.Single(Archive().Events()).rewards.Select(r => r.title));
        Assert.Empty(_host.Log.Warnings);
    }

    /// <summary>
    /// The first two names are plain files of the app. The last two begin like a copy of the
    /// archive's own but resolve to 0.png, so checking the prefix alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("0.png", "0.png")]
    [InlineData("pending-checkins.json", "pending-checkins.json")]
    [InlineData("keepsake-1.png/../0.png", "0.png")]
    [InlineData("keepsake-../0.png", "0.png")]
    public void A_tampered_archive_cannot_make_log_out_delete_a_file_that_is_not_its_own_copy(string named, string victim)
    {
        // This picture is both the source of the archive's copy and, in three of the cases, the
        // file that must survive.
        CachePicture(0);
        _host.Files.WriteAllBytes(Folder.PathOf("pending-checkins.json"), "[]"u8.ToArray());
        Archive().KeepEventLeft(Visit("Spring Fair", 0), "Autumn Fair", "ada.near");
        var own = Assert.Single(Assert.Single(Archive().Events()).rewards).picture;
        var file = Folder.PathOf(KeepsakeFile.FileName);
        var text = Encoding.UTF8.GetString(_host.Files.ReadAllBytes(file));
        // Two edits are made. The kept reward's picture now names the victim, and a new entry with
        // index 5 is put in front to hold the real copy. Clear therefore has one name to refuse
        // and one to delete in the same list. The slash is written in JSON's escaped form, which
        // reads back as a plain slash.
        var tampered = text.Replace($"\"picture\":\"{own}\"", $"\"picture\":\"{named.Replace("/", "\\/")}\"", StringComparison.Ordinal)
            .Replace("\"rewards\":[", $"\"rewards\":[{{\"index\":5,\"title\":\"\",\"description\":\"\",\"won\":\"\",\"picture\":\"{own}\"}},", StringComparison.Ordinal);
        // Replace does nothing when its text is not found. Without this check, a change in how the
        // file is written would leave it unaltered and the test would pass without testing
        // anything.
        Assert.Contains($"\"picture\":\"{named.Replace("/", "\\/")}\"", tampered, StringComparison.Ordinal);
        _host.Files.WriteAllBytes(file, Encoding.UTF8.GetBytes(tampered));

        Archive().Clear();

        Assert.True(_host.Files.Exists(Folder.PathOf(victim)), victim + " was deleted");
        // Refusing the foreign name must not stop the clearing: the archive's own copy and its
        // file have to go as well.
        Assert.False(_host.Files.Exists(Folder.PathOf(own)), "the archive's own copy was left behind");
        Assert.False(_host.Files.Exists(file));
    }

    /// <summary>
    /// Only the start of a PNG followed by the index, not a picture that could be shown. The
    /// archive needs a file to copy, and the last byte tells the pictures apart.
    /// </summary>
    private void CachePicture(int index) =>
        _host.Files.WriteAllBytes(Folder.PathOf($"{index}.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', (byte)index]);

    /// <summary>
    /// The account is fixed to ada.near, so a test that passes that name as the next account
    /// changes only the event.
    /// </summary>
    private static GameParams Visit(string eventName, int won)
    {
        var record = new GameParams { curEvent = eventName, nearLogin = "ada.near" };
        record.nftList.Add(new MyReword(won, $"Reward {won}", "a reward"));
        return record;
    }
}
