using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Progress;

/// <summary>
/// The check-in history list: its children are the rows, row i shows entry i of the record's history
/// (newest first) in its child 3. Rows beyond the record's ten entries stay hidden. A check-in whose code
/// granted nothing says so on its row (child 0 the mark, whose child 0 the icon; child 1 the label): the
/// record keeps only the moments, so which of them granted nothing is kept beside it, in
/// <see cref="MarksFileName"/>.
/// </summary>
public sealed class LoadHistory : Behaviour
{
    public const string MarksFileName = "history-no-reward.json";
    private const int MarksMaxBytes = 4096;

    public string noRewardLabel = "No reward for this code";
    public Colour noRewardColor = Colour.FromHex("#FF7A59");
    public Sprite? noRewardIcon;

    // The designer's look of a row, put back on rows of codes that did grant something.
    private (string Label, Colour Colour, Sprite? Icon)? _granted;

    protected internal override void OnFirstActive() => LoadMyHist();

    /// <summary>The newest entry's code granted nothing: its row says so from now on.</summary>
    public void MarkNewestGrantedNothing()
    {
        var history = this.Records().playerParams.myHistory;
        if (history.Length == 0 || string.IsNullOrEmpty(history[0]))
        {
            return;
        }
        // Only marks of entries still in the history are kept, so the file stays as small as the history.
        var marks = Marks().Where(history.Contains).Append(history[0]).Distinct().ToList();
        MarksFile().Save(marks, "the row keeps its check-in look");
        LoadMyHist();
    }

    /// <summary>Shows the entries in the rows; an empty entry hides its row.</summary>
    public void LoadMyHist()
    {
        var history = this.Records().playerParams.myHistory;
        var marks = history.Any(h => !string.IsNullOrEmpty(h)) ? Marks() : [];
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            var row = Owner.GetChild(i);
            var entry = i < history.Length ? history[i] : "";
            if (string.IsNullOrEmpty(entry))
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            // The record keeps its own form of the moment; the row reads it in the visitor's culture.
            row.GetChild(3).Require<Text>().text = Runtime.Services.Clock.Shown(entry);
            Look(row, marks.Contains(entry));
        }
    }

    /// <summary>Adds the present moment as the newest entry, saves and redraws.</summary>
    public void AddNewCheckIn()
    {
        var history = this.Records().playerParams.myHistory;
        var rows = Math.Min(Owner.ChildCount, history.Length);
        var last = -1;
        for (var i = 0; i < history.Length; i++)
        {
            if (!string.IsNullOrEmpty(history[i]))
            {
                last = i;
            }
        }
        if (last >= rows - 1)
        {
            last = rows - 2;
        }

        for (var i = last; i >= 0; i--)
        {
            history[i + 1] = history[i];
        }

        history[0] = Runtime.Services.Clock.NowGeneral();
        this.Records().Save();
        LoadMyHist();
    }

    private void Look(SceneObject row, bool grantedNothing)
    {
        if (row.ChildCount < 2 || row.GetChild(0).Get<Image>() is not { } mark || row.GetChild(1).Get<Text>() is not { } label)
        {
            return;
        }

        var icon = mark.Owner.ChildCount > 0 ? mark.Owner.GetChild(0).Get<Image>() : null;
        _granted ??= (label.text, mark.color, icon?.sprite);
        var (text, colour, sprite) = grantedNothing ? (noRewardLabel, noRewardColor, noRewardIcon ?? _granted.Value.Icon) : _granted.Value;
        label.text = text;
        mark.color = colour;
        if (icon is not null)
        {
            icon.sprite = sprite;
        }
    }

    private List<string> Marks() => MarksFile().Load(list => list.Count <= 100 && list.All(m => m is not null)) ?? [];

    private GuardedJsonFile<List<string>> MarksFile() =>
        new(Runtime.Services.DataFolder, Log, MarksFileName, "list of check-ins that granted nothing", MarksMaxBytes);
}
