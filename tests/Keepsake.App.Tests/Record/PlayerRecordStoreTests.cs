/*
 * Checks how the player record is written to and read from the preference key "player", and what
 * happens to stored text that is damaged, incomplete or oversized. Started builds a scene with the
 * controller, starts a host and returns it with its record store; loading has already happened by
 * then. Anything the load should find must therefore be placed in the preferences beforehand.
 * Handing one preference store to a second host stands for closing and reopening the app. Results
 * are read from the live record, the stored text, the write counter, the backups and the warnings.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Record;

public sealed class PlayerRecordStoreTests
{
    /// <summary>
    /// The exact text of a new record, including member order and array lengths of 3, 30, 3 and 10.
    /// Adding, renaming or reordering a stored member breaks the comparison, which signals that the
    /// stored form has changed.
    /// </summary>
    private const string NewRecordText =
        "{\"playerPin\":\"\",\"nearLogin\":\"\",\"curEvent\":\"\",\"myAch\":[false,false,false]," +
        "\"myNFT\":[false,false,false,false,false,false,false,false,false,false,false,false,false,false,false," +
        "false,false,false,false,false,false,false,false,false,false,false,false,false,false,false]," +
        "\"myName\":\"\",\"myDate\":\"\",\"myEmail\":\"\",\"myShareSetting\":[false,false,false]," +
        "\"myHistory\":[\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\"],\"myRewNum\":0,\"nftList\":[]}";

    private static (HeadlessHost Host, PlayerRecordStore Store) Started(MemoryPreferenceStore? prefs = null)
    {
        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        var host = new HeadlessHost { Preferences = prefs ?? new MemoryPreferenceStore() };
        host.Start(root);
        return (host, host.Runtime.Records());
    }

    [Fact]
    public void A_store_without_a_record_gets_a_new_one_saved_at_once_in_the_exact_stored_form()
    {
        var (host, store) = Started();

        Assert.Equal(NewRecordText, host.Preferences.Values["player"]);
        // The new record is saved once during the start, without any call to Save.
        Assert.Equal(1, host.Preferences.Writes);
        Assert.Equal(0, store.playerParams.myRewNum);
    }

    [Fact]
    public void A_saved_record_reads_back_equal_with_its_won_list_in_order()
    {
        var (host, store) = Started();
        var p = store.playerParams;
        p.playerPin = "salt:digest";
        p.nearLogin = "ana.near";
        // Quotes and non-ASCII letters test the escaping: quotes are stored with a backslash, the
        // dash and the umlaut as they are.
        p.curEvent = "Fest \"26\" – ü";
        p.myNFT[4] = true;
        p.myHistory[0] = "23/12/2026 10:00:00";
        p.myRewNum = 7;
        p.nftList.Add(new MyReword(4, "Four", "the fourth"));
        p.nftList.Add(new MyReword(0, "Zero", "the first"));
        store.Save();
        var text = host.Preferences.Values["player"];

        // A second host on the same preferences loads what the first one saved.
        var (_, again) = Started(host.Preferences);

        // Writing the loaded record again and comparing the text covers all stored members at
        // once, so none needs its own check.
        Assert.Equal(text, RecordJson.Write(again.playerParams));
        Assert.Contains("\"nftList\":[{\"index\":4,\"got\":false,\"title\":\"Four\",\"description\":\"the fourth\"},{\"index\":0,", text);
        Assert.Contains("Fest \\\"26\\\" – ü", text);
        // Index 4 was won before index 0, and the list keeps that order and is not sorted.
        Assert.Equal([4, 0], again.playerParams.nftList.Select(r => r.index));
    }

    [Fact]
    public void Clearing_the_event_progress_keeps_identity_profile_settings_and_count()
    {
        var (host, store) = Started();
        var p = store.playerParams;
        p.playerPin = "pin"; p.nearLogin = "id"; p.curEvent = "ev"; p.myName = "n"; p.myDate = "d"; p.myEmail = "e";
        p.myShareSetting[1] = true; p.myRewNum = 5; p.myNFT[2] = true; p.myAch[0] = true; p.myHistory[3] = "t";
        p.nftList.Add(new MyReword(2, "a", "b"));
        var writes = host.Preferences.Writes;

        // The checks below go through p, taken before this call, so the record must be cleared in
        // place and not swapped for a new object.
        store.ClearPartPrefs();

        Assert.Equal(("pin", "id", "ev", "n", "d", "e", 5), (p.playerPin, p.nearLogin, p.curEvent, p.myName, p.myDate, p.myEmail, p.myRewNum));
        Assert.True(p.myShareSetting[1]);
        Assert.All(p.myNFT, Assert.False);
        Assert.All(p.myAch, Assert.False);
        Assert.All(p.myHistory, h => Assert.Equal("", h));
        Assert.Empty(p.nftList);
        // Clearing resets the values but keeps the array lengths that other code indexes by.
        Assert.Equal((3, 30, 10), (p.myAch.Length, p.myNFT.Length, p.myHistory.Length));
        Assert.Equal(writes + 1, host.Preferences.Writes);
    }

    /// <summary>
    /// The cases are empty text, text that is no JSON, JSON of the wrong shape, a member of the
    /// wrong type, and an object cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"myRewNum\":\"seven\"}")]
    [InlineData("{\"nearLogin\":\"a\"")]
    public void An_unreadable_record_is_kept_as_a_backup_named_in_a_warning_and_a_new_record_starts(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.Values["player"] = stored;

        var (host, store) = Started(prefs);

        // The backup holds the stored text unchanged; it has to be taken before the new record
        // overwrites the key.
        Assert.Equal(("player", stored), Assert.Single(prefs.Backups));
        var warning = Assert.Single(host.Log.Warnings);
        Assert.Contains("memory backup 1", warning);
        Assert.Equal(NewRecordText, prefs.Values["player"]);
        Assert.Equal("", store.playerParams.nearLogin);
    }

    /// <summary>A tampered record's 10,000-character account id is not kept, sent or drawn; an id at the bound stays.</summary>
    [Theory]
    [InlineData(10_000, "")]
    [InlineData(PlayerRecordStore.MaxNameChars, "kept")]
    public void An_overlong_account_id_or_event_from_the_record_is_dropped_with_a_warning(int length, string expected)
    {
        var name = new string('a', length);
        var prefs = new MemoryPreferenceStore();
        // Both bounded members get the same long name, while myName is short and shows that the
        // rest of the record survives.
        prefs.Values["player"] = $"{{\"nearLogin\":\"{name}\",\"curEvent\":\"{name}\",\"myName\":\"Ann\"}}";

        var (host, store) = Started(prefs);

        var kept = expected == "kept" ? name : "";
        Assert.Equal((kept, kept, "Ann"), (store.playerParams.nearLogin, store.playerParams.curEvent, store.playerParams.myName));
        // An overlong record gives two warnings, one for the account id and one for the event. A
        // name of exactly MaxNameChars gives none, so the bound is inclusive.
        Assert.Equal(expected == "kept" ? 0 : 2, host.Log.Warnings.Count(w => w.Contains("characters long", StringComparison.Ordinal)));
    }

    [Fact]
    public void Missing_members_read_as_defaults_and_arrays_are_brought_to_their_sizes()
    {
        var prefs = new MemoryPreferenceStore();
        // A short array is padded with false, a flag array comes out at 30 entries, a null history
        // becomes ten empty strings, and an unknown member is ignored. None of this counts as
        // damage, so no warning is expected.
        prefs.Values["player"] = "{\"nearLogin\":\"ana\",\"myAch\":[true],\"myNFT\":[true,false,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true,true],\"myHistory\":null,\"extra\":5}";

        var (host, store) = Started(prefs);
        var p = store.playerParams;

        Assert.Empty(host.Log.Warnings);
        Assert.Equal("ana", p.nearLogin);
        Assert.Equal("", p.playerPin);
        Assert.Equal([true, false, false], p.myAch);
        Assert.Equal(30, p.myNFT.Length);
        Assert.True(p.myNFT[29]);
        Assert.Equal(Enumerable.Repeat("", 10), p.myHistory);
        Assert.Empty(p.nftList);
    }

    [Fact]
    public void The_inspection_mirror_is_the_live_record_only_while_turned_on()
    {
        var root = new SceneObject("root");
        var controller = root.AddComponent(new GameParamsController());
        var host = new HeadlessHost().Start(root);

        // The mirror is updated in the frame step, so the switch takes effect only after the next
        // one.
        host.Step();
        Assert.Null(controller.debugPlayer);
        controller.debugOpt = true;
        host.Step();
        // The same object, not a copy: editing the mirror edits the live record.
        Assert.Same(host.Runtime.Records().playerParams, controller.debugPlayer);
    }

    [Fact]
    public void After_the_store_is_wiped_for_a_fresh_start_a_late_save_of_the_old_record_writes_nothing()
    {
        var (host, store) = Started();
        store.playerParams.nearLogin = "old";
        store.Save();
        host.Preferences.DeleteAll();
        // From here until the next Load, Save does nothing. Otherwise a save still to come from
        // the old session would put the old record back into the wiped store.
        store.HoldSavesUntilLoad();

        store.Save();
        Assert.False(host.Preferences.HasKey("player"));

        // Finds no record, starts an empty one and lets saves through again.
        store.Load();
        Assert.Equal("", store.playerParams.nearLogin);
        store.playerParams.nearLogin = "new";
        store.Save();
        Assert.Contains("\"nearLogin\":\"new\"", host.Preferences.Values["player"]);
    }
}
