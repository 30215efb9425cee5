/*
 * Checks the check-in history: how a new moment is pushed in at entry zero, which older entries
 * move or drop out, and which rows are shown. Start stores a record with the given entries, builds
 * a list with the wanted number of rows and starts the host, so it comes before anything else.
 * CheckIn then sets the clock and adds an entry, after which Entries gives the record's side and
 * Shown the drawn side. The number of rows matters as much as the number of entries, since it
 * limits how far entries are shifted.
 */
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Progress;

public sealed class HistoryTests
{
    private readonly HeadlessHost _host = new();
    private SceneObject _list = null!;
    private LoadHistory _history = null!;

    private string[] Entries => _host.Runtime.Records().playerParams.myHistory;

    private void Start(int rows, params string[] stored)
    {
        var history = Enumerable.Repeat("", GameParams.HistoryLength).ToArray();
        // Entries not given stay empty strings; more than HistoryLength of them would make the
        // copy throw.
        stored.CopyTo(history, 0);
        _host.Preferences.SetString("player", RecordJson.Write(new GameParams { myHistory = history }));
        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        _list = root.CreateChild("list");
        for (var i = 0; i < rows; i++)
        {
            var row = _list.CreateChild("row " + i);
            for (var c = 0; c < 4; c++)
            {
                row.CreateChild("part " + c);
            }

            // The row's text lives in its fourth child. The starting text differs from the entries
            // used here, so a visible row that was not redrawn would show up in the comparison.
            row.GetChild(3).AddComponent(new Text { text = "designed" });
        }
        _history = _list.AddComponent(new LoadHistory());
        _host.Start(root);
    }

    private const string Hidden = "(hidden)";

    /// <summary>Each row's text, or <see cref="Hidden"/> for a hidden row.</summary>
    private string[] Shown() =>
        _list.Children.Select(r => r.ActiveSelf ? r.GetChild(3).Require<Text>().text : Hidden).ToArray();

    private void CheckIn(string moment)
    {
        // The clock's text becomes the entry unchanged, which is why plain words such as "new"
        // serve as moments.
        _host.Clock.Now = moment;
        _history.AddNewCheckIn();
    }

    [Fact]
    public void An_empty_history_hides_every_row()
    {
        Start(10);

        Assert.All(Shown(), row => Assert.Equal(Hidden, row));
    }

    [Fact]
    public void The_first_check_in_fills_entry_zero_shows_row_zero_alone_and_saves_once()
    {
        Start(10);
        var writes = _host.Preferences.Writes;

        CheckIn("23/12/2026 10:00:00");

        Assert.Equal(["23/12/2026 10:00:00", Hidden, Hidden, Hidden, Hidden, Hidden, Hidden, Hidden, Hidden, Hidden], Shown());
        Assert.Equal(writes + 1, _host.Preferences.Writes);
        Assert.Contains("23/12/2026 10:00:00", _host.Preferences.Values["player"]);
    }

    [Fact]
    public void With_every_row_full_the_oldest_entry_is_dropped()
    {
        var full = Enumerable.Range(0, 10).Select(i => "t" + i).ToArray();
        Start(10, full);

        CheckIn("new");

        // Each entry moves down one place, and t9 falls off the end.
        Assert.Equal(["new", "t0", "t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8"], Entries);
        Assert.Equal(Entries, Shown());
    }

    [Fact]
    public void With_a_single_row_each_check_in_replaces_entry_zero()
    {
        Start(1);

        CheckIn("first");
        CheckIn("second");

        // With one row there is no second row to shift into, so "first" is overwritten and entry 1
        // stays empty.
        Assert.Equal(["second", "", ""], Entries.Take(3));
        Assert.Equal(["second"], Shown());
    }

    [Fact]
    public void An_empty_entry_between_filled_ones_moves_down_with_them_and_hides_its_row()
    {
        Start(5, "a", "", "b");

        CheckIn("new");

        // The empty entry travels from index 1 to index 2 like any other, so the hidden row moves
        // with it.
        Assert.Equal(["new", "a", "", "b", ""], Entries.Take(5));
        Assert.Equal(["new", "a", Hidden, "b", Hidden], Shown());
    }

    [Fact]
    public void Entries_past_the_last_row_are_kept_in_place()
    {
        Start(3, "a", "b", "c", "d", "e");

        CheckIn("new");

        // Three rows limit the shift to entries 0 to 2: "c" is dropped, while "d" and "e" keep
        // indexes 3 and 4.
        Assert.Equal(["new", "a", "b", "d", "e"], Entries.Take(5));
        Assert.Equal(["new", "a", "b"], Shown());
    }

    [Fact]
    public void A_list_of_more_than_ten_rows_shows_the_ten_entries_and_hides_the_rest()
    {
        var full = Enumerable.Range(0, 10).Select(i => "t" + i).ToArray();
        Start(12, full);

        CheckIn("new");

        // Rows 10 and 11 have no entry behind them and must be hidden, not read past the end of
        // the array.
        Assert.Equal(["new", "t0", "t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8", Hidden, Hidden], Shown());
    }

    [Fact]
    public void Two_check_ins_in_the_same_second_give_two_equal_entries()
    {
        Start(10);

        CheckIn("same");
        CheckIn("same");

        // Equal moments are not merged, so two rows are filled.
        Assert.Equal(["same", "same", Hidden], Shown().Take(3));
    }

    [Fact]
    public void Redrawing_after_a_reset_hides_every_row()
    {
        Start(4, "a", "b");

        _host.Runtime.Records().ClearPartPrefs();
        _history.LoadMyHist();

        Assert.All(Shown(), row => Assert.Equal(Hidden, row));
    }
}
