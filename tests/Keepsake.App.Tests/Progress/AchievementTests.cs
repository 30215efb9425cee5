/*
 * Drives the achievement board in a headless scene and checks three things together: the flags in
 * the live record, the number of saves, and how the entries are drawn. Start must run first in
 * each test, because it alone builds the scene, fills the board field and brings the record to
 * life. A test then calls one of the board's check methods and compares the result with the
 * record, the preference store's write counter and AssertBoard. The counter is read after Start,
 * so saves made while starting up are left out.
 */
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Progress;

public sealed class AchievementTests
{
    private static readonly Colour Won = new(0, 1, 0, 1);
    private static readonly Colour NotWon = new(0.3f, 0.3f, 0.3f, 1);

    private readonly HeadlessHost _host = new();
    private readonly SceneObject[] _entries = new SceneObject[3];
    private MyAciveLoadAndCheck _board = null!;

    /// <summary>
    /// Fetched from the running host on each access, so it needs a started host and shows the
    /// record the board itself changes, not the one passed to Start.
    /// </summary>
    private GameParams Record => _host.Runtime.Records().playerParams;

    private void Start(GameParams? stored = null)
    {
        if (stored is not null)
        {
            // The text has to be in the preferences before the host starts, because the record is
            // read from them during the start.
            _host.Preferences.SetString("player", RecordJson.Write(stored));
        }

        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        var board = root.CreateChild("board");
        for (var i = 0; i < 3; i++)
        {
            _entries[i] = board.CreateChild("entry " + i);
            _entries[i].AddComponent(new Image());
            for (var c = 0; c < 3; c++)
            {
                // The board switches the child at index 2 on and off, so an entry needs at least
                // three children.
                _entries[i].CreateChild("part " + c);
            }
        }
        _board = board.AddComponent(new MyAciveLoadAndCheck { myAchievments = _entries, actcolor = Won, discolor = NotWon });
        _host.Start(root);
    }

    /// <summary>
    /// Needs three values, one per entry. A won entry has the won colour and its child at index 2
    /// inactive; an entry not won has the other colour and that child active.
    /// </summary>
    private void AssertBoard(params bool[] won)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(won[i] ? Won : NotWon, _entries[i].Require<Image>().color);
            Assert.Equal(!won[i], _entries[i].GetChild(2).ActiveSelf);
        }
    }

    [Fact]
    public void The_board_is_drawn_from_the_stored_flags_when_it_first_becomes_active()
    {
        Start(new GameParams { myAch = [false, true, false] });

        AssertBoard(false, true, false);
    }

    [Fact]
    public void The_first_check_in_on_a_fresh_record_wins_slot_zero_then_slot_two_saving_twice()
    {
        Start();
        var writes = _host.Preferences.Writes;

        _board.TestCheckin();

        Assert.Equal([true, false, true], Record.myAch);
        // Two wins cost two saves. Slot two is won along with slot zero because a fresh record has
        // a reward count of 0, so no reward is outstanding.
        Assert.Equal(writes + 2, _host.Preferences.Writes);
        Assert.Contains("\"myAch\":[true,false,true]", _host.Preferences.Values["player"]);
        AssertBoard(true, false, true);
    }

    [Fact]
    public void A_check_in_with_slot_zero_already_won_tests_nothing_more()
    {
        // Both rewards of two are won, so slot two would pass its own test; it stays false because
        // the check-in stops once slot zero is found won.
        Start(new GameParams { myAch = [true, false, false], myRewNum = 2, myNFT = [true, true] });
        var writes = _host.Preferences.Writes;

        _board.TestCheckin();

        Assert.Equal([true, false, false], Record.myAch);
        Assert.Equal(writes, _host.Preferences.Writes);
    }

    /// <summary>
    /// Only the first count flags matter: "TTTFFFFF" with 3 wins, "FTT" with 3 does not. A count of
    /// 0 or below leaves nothing to win and passes, and 45 is treated as the 30 flags there are, so
    /// a single F at the end still fails it.
    /// </summary>
    [Theory]
    [InlineData(3, "TTF", false)]
    [InlineData(3, "TTT", true)]
    [InlineData(3, "TTTFFFFF", true)]
    [InlineData(3, "FTT", false)]
    [InlineData(1, "F", false)]
    [InlineData(0, "", true)]
    [InlineData(-4, "", true)]
    [InlineData(30, "TTTTTTTTTTTTTTTTTTTTTTTTTTTTTT", true)]
    [InlineData(45, "TTTTTTTTTTTTTTTTTTTTTTTTTTTTTT", true)]
    [InlineData(45, "TTTTTTTTTTTTTTTTTTTTTTTTTTTTTF", false)]
    public void All_rewards_is_won_when_each_of_the_events_rewards_is_won(int count, string flags, bool won)
    {
        var nft = new bool[30];
        for (var i = 0; i < flags.Length; i++)
        {
            nft[i] = flags[i] == 'T';
        }

        Start(new GameParams { myRewNum = count, myNFT = nft });
        var writes = _host.Preferences.Writes;

        _board.TestNft();

        Assert.Equal(won, Record.myAch[2]);
        // A save happens only when the slot changes from not won to won.
        Assert.Equal(writes + (won ? 1 : 0), _host.Preferences.Writes);
    }

    [Theory]
    [InlineData("", "01.02.1990", "a@b.c", false)]
    [InlineData("Ann", "", "a@b.c", false)]
    [InlineData("Ann", "01.02.1990", "", false)]
    [InlineData("Ann", "01.02.1990", "a@b.c", true)]
    public void A_complete_profile_needs_name_birth_date_and_e_mail(string name, string date, string email, bool won)
    {
        Start(new GameParams { myName = name, myDate = date, myEmail = email });

        _board.TestProfile();

        Assert.Equal(won, Record.myAch[1]);
        AssertBoard(false, won, false);
    }

    [Fact]
    public void A_credential_wins_the_profile_slot_with_every_profile_field_empty()
    {
        Start();

        _board.TestCredent();

        Assert.True(Record.myAch[1]);
    }

    [Fact]
    public void A_won_slot_stays_won_and_is_not_saved_again_when_its_test_no_longer_holds()
    {
        Start(new GameParams { myName = "Ann", myDate = "01.02.1990", myEmail = "a@b.c" });
        _board.TestProfile();
        // Clears the name in the live record without saving, so the profile test now fails while
        // the slot is already won. The counter is read after this point, so the first win's save
        // is not counted.
        Record.myName = "";
        var writes = _host.Preferences.Writes;

        _board.TestProfile();
        _board.TestCredent();
        _board.LoadMyAch();

        Assert.True(Record.myAch[1]);
        Assert.Equal(writes, _host.Preferences.Writes);
        AssertBoard(false, true, false);
    }

    [Fact]
    public void Redrawing_after_a_reset_shows_the_cleared_board()
    {
        Start(new GameParams { myAch = [true, true, true] });

        _host.Runtime.Records().ClearPartPrefs();
        // The reset changes the record; this call then redraws the entries from the cleared flags.
        _board.LoadMyAch();

        AssertBoard(false, false, false);
    }
}
