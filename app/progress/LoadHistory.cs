using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Progress;

/// <summary>
/// The check-in history list: its children are the rows, row i shows entry i of the record's history
/// (newest first) in its child 3. Rows beyond the record's ten entries stay hidden.
/// </summary>
public sealed class LoadHistory : Behaviour
{
    protected internal override void OnFirstActive() => LoadMyHist();

    /// <summary>Shows the entries in the rows; an empty entry hides its row.</summary>
    public void LoadMyHist()
    {
        var history = this.Records().playerParams.myHistory;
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
                last = i;
        }
        if (last >= rows - 1)
            last = rows - 2;
        for (var i = last; i >= 0; i--)
            history[i + 1] = history[i];
        history[0] = Runtime.Services.Clock.NowGeneral();
        this.Records().Save();
        LoadMyHist();
    }
}
