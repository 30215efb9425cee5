/*
 * Checks that a sync replaces the won rewards with the server's answer, and that an answer it
 * can't use leaves the record as it was. Each test gets a started scene from Syncing, with a
 * scripted answer that Rewards usually builds, then calls GoSync and steps the host before
 * asserting. The assertions compare the stored record with the pages, stickers, board and log
 * drawn from it. Syncing empties the log before it returns, so log lines and warnings seen
 * afterwards belong to the sync.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

public sealed class SyncTests
{
    /// <summary>
    /// Changes the record before the scene starts, so the app loads it with an achievement and a
    /// history line that a sync can visibly remove. A record passed in is changed too. The answer
    /// must be scripted before GoSync is called.
    /// </summary>
    private static ServerScene Syncing(WebAnswer answer, GameParams? stored = null)
    {
        stored ??= SignedIn(5, won: [0, 3]);
        stored.myAch[0] = true;
        stored.myHistory[0] = "earlier";
        var scene = ServerScene.Start(stored);
        scene.Host.Web.On(SyncUrl(), answer);
        scene.Host.Advance(0.2);
        scene.Host.Log.Clear();
        return scene;
    }

    /// <summary>
    /// Writes entries in the order of the arguments, repeats included, with titles and descriptions
    /// that carry the index: Rewards(4, 1) lists T4 before T1.
    /// </summary>
    private static string Rewards(params int[] indexes) =>
        "[" + string.Join(",", indexes.Select(i => $"{{\"index\":{i},\"got\":false,\"title\":\"T{i}\",\"description\":\"D{i}\"}}")) + "]";

    [Fact]
    public void A_sync_rebuilds_the_won_list_and_flags_in_answer_order_and_redraws_every_view()
    {
        var scene = Syncing(WebAnswer.Ok(Rewards(4, 1)));
        // The board colouring belongs to the sync that starts it, so it runs while the board's own behaviour is off.
        scene.Collection.Owner.SetActive(false);
        scene.Sync.GoSync();
        scene.Host.Step();

        Assert.Equal(SyncUrl(), Assert.Single(scene.Host.Web.Requests).Url);
        var lines = scene.Host.Log.Infos.Where(l => !l.StartsWith("Notice: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Base + "/rewards?nearid=alice", lines[0]);
        Assert.Equal(Rewards(4, 1), lines[1]);
        Assert.Contains("YAAAAAA22", lines);
        var stored = scene.Stored;
        Assert.Equal([(4, "T4", "D4"), (1, "T1", "D1")], stored.nftList.Select(r => (r.index, r.title, r.description)));
        // The flags are scanned upwards, so 4 and 1 come out as 1 and 4, while the list above
        // keeps the answer's order. Rewards 0 and 3, won before the sync, must be gone.
        Assert.Equal([1, 4], Enumerable.Range(0, 30).Where(i => stored.myNFT[i]));
        Assert.True(stored.myAch[0]);
        Assert.All(stored.myHistory, h => Assert.Equal("", h));
        Assert.False(scene.History.GetChild(0).ActiveSelf);
        Assert.Equal(["T4", "T1"], scene.PagesContent.Children.Select(p => p.GetChild(1).Require<Text>().text));
        Assert.Equal([1, 4], Enumerable.Range(0, 30).Where(j => scene.Stickers.GetChild(j).ActiveSelf));

        // One step stores the record and builds the pages, but the board still shows the old win
        // at 0. Only the 0.1 s that follow recolour it.
        Assert.Equal(WonColour, scene.BoardImage(0).color);
        scene.Host.Advance(0.1);
        Assert.Equal([Colour.Clear, WonColour, Colour.Clear, Colour.Clear, WonColour], Enumerable.Range(0, 5).Select(i => scene.BoardImage(i).color));
    }

    [Fact]
    public void An_empty_answer_leaves_nothing_won_and_grants_no_first_check_in()
    {
        var scene = Syncing(WebAnswer.Ok("[]"));
        scene.Sync.GoSync();
        scene.Host.Step();

        var stored = scene.Stored;
        Assert.Empty(stored.nftList);
        Assert.All(stored.myNFT, Assert.False);
        // Syncing set this achievement to true. It stays set when the answer holds rewards and is
        // cleared here, where nothing is won.
        Assert.False(stored.myAch[0]);
        Assert.Equal(scene.Ach.discolor, scene.Achievements.GetChild(0).Require<Image>().color);
        Assert.All(stored.myHistory, h => Assert.Equal("", h));
        Assert.Equal(0, scene.PagesContent.ChildCount);
        Assert.All(scene.Stickers.Children, s => Assert.False(s.ActiveSelf));
        Assert.Contains("YAAAAAA00", scene.Host.Log.Infos);
    }

    [Fact]
    public void The_same_index_twice_gives_two_pages_and_one_flag()
    {
        var scene = Syncing(WebAnswer.Ok(Rewards(2, 2)));
        scene.Sync.GoSync();
        scene.Host.Step();

        Assert.Equal([2, 2], scene.Stored.nftList.Select(r => r.index));
        // A repeated entry keeps its place in the list and gets its own page, but both entries set
        // the same flag.
        Assert.Single(scene.Stored.myNFT, f => f);
        Assert.Equal(2, scene.PagesContent.ChildCount);
    }

    /// <summary>An entry past the event's count (5 here) or outside the flags is left out before any page is built, with one warning.</summary>
    [Fact]
    public void Indexes_outside_the_events_rewards_set_no_flag_and_get_no_page()
    {
        // Index 7 would fit the 30 flags but is past the event's five rewards. With 30, -1 and 999
        // that makes the four in the warning, and only 3 is kept.
        var scene = Syncing(WebAnswer.Ok(Rewards(30, -1, 7, 999, 3)));
        scene.Sync.GoSync();
        scene.Host.Step();

        var stored = scene.Stored;
        Assert.Equal([3], stored.nftList.Select(r => r.index));
        Assert.Equal([3], Enumerable.Range(0, 30).Where(i => stored.myNFT[i]));
        Assert.False(scene.Stickers.GetChild(7).ActiveSelf);
        Assert.Single(scene.PagesContent.Children);
        Assert.Contains("YAAAAAA51", scene.Host.Log.Infos);
        Assert.Contains("The sync answer lists 4 rewards outside 0 to 4; they are left out", scene.Host.Log.Warnings);
    }

    /// <summary>A list at the readers' bound, all repeats of the event's rewards: the first 30 entries are kept, and 30 pages built, not a thousand.</summary>
    [Fact]
    public void Entries_past_the_thirty_an_event_can_have_are_left_out()
    {
        // The index i % 5 keeps each entry within 0 to 4, so nothing is dropped for its index and
        // only the limit of 30 entries is at work.
        var scene = Syncing(WebAnswer.Ok(Rewards(Enumerable.Range(0, ServerAnswers.MaxSyncRewards).Select(i => i % 5).ToArray())));
        scene.Sync.GoSync();
        scene.Host.Step();

        Assert.Equal(GameParams.MaxRewards, scene.Stored.nftList.Count);
        Assert.Equal(GameParams.MaxRewards, scene.PagesContent.ChildCount);
        Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, 30).Where(i => scene.Stored.myNFT[i]));
        Assert.Contains($"The sync answer lists {ServerAnswers.MaxSyncRewards - 30} entries past the 30 an event can have; they are left out", scene.Host.Log.Warnings);
    }

    [Fact]
    public void A_complete_profile_is_granted_its_achievement_again()
    {
        var stored = SignedIn(5);
        (stored.myName, stored.myDate, stored.myEmail) = ("Ann", "01.02.1990", "ann@example.org");
        var scene = Syncing(WebAnswer.Ok("[]"), stored);
        scene.Sync.GoSync();
        scene.Host.Step();

        // Index 0, set by Syncing, is lost because nothing is won. Index 1 is granted because
        // name, date and email are all filled in.
        Assert.Equal([false, true, false], scene.Stored.myAch);
    }

    /// <summary>
    /// The 500 carries a readable body, so the status alone must reject it. One entry without an
    /// index makes the whole list unusable, including the good entry before it.
    /// </summary>
    public static TheoryData<WebAnswer> Failures => new()
    {
        WebAnswer.Refused,
        WebAnswer.Status(500, Rewards(1)),
        WebAnswer.Ok(""),
        WebAnswer.Ok("<html>down</html>"),
        WebAnswer.Ok("{\"index\":1}"),
        WebAnswer.Ok("[{\"index\":1},{\"title\":\"no index\"}]"),
        // A hostile answer must not fill memory or the stored record: more than 1,000 entries or 1 MB is unreadable.
        WebAnswer.Ok(Rewards(Enumerable.Repeat(1, ServerAnswers.MaxSyncRewards + 1).ToArray())),
        WebAnswer.Ok($"[{{\"index\":1,\"title\":\"{new string('t', ServerAnswers.MaxSyncChars)}\"}}]"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_answer_changes_nothing(WebAnswer answer)
    {
        var scene = Syncing(answer);
        // Taken after Syncing, so writes made while starting don't count. Comparing the write
        // count as well catches a sync that saves the same text again.
        var before = scene.Host.Preferences.Values[PlayerRecordStore.Key];
        var writes = scene.Host.Preferences.Writes;
        scene.Sync.GoSync();
        scene.Host.Advance(0.3);

        Assert.Equal(before, scene.Host.Preferences.Values[PlayerRecordStore.Key]);
        Assert.Equal(writes, scene.Host.Preferences.Writes);
        Assert.True(scene.History.GetChild(0).ActiveSelf);
        Assert.Equal(WonColour, scene.BoardImage(0).color);
        Assert.Single(scene.Host.Log.Warnings);
        Assert.DoesNotContain(scene.Host.Log.Infos, l => l.StartsWith("YAAAAAA"));
    }
}
