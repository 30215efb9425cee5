using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Progress;

/// <summary>
/// The home page's summary: the event's name in the header once a sign-in has named one, and how many of
/// the event's rewards are collected ("3 of 7 collected"). Read from the record every frame while home
/// shows, so a sign-in, a check-in, a sync or a late answer is reflected without being told.
/// </summary>
public sealed class CollectionSummary : Behaviour
{
    /// <summary>The text that shows the event's name, or <see cref="defaultTitle"/> before any sign-in.</summary>
    public SceneObject? myEventText;

    /// <summary>The text that shows the collected count; hidden while the event has no rewards.</summary>
    public SceneObject? myCountText;

    public string defaultTitle = "My collection";

    /// <summary>{0} is the number of rewards won, {1} the event's number of rewards.</summary>
    public string countFormat = "{0} of {1} collected";

    private (int Won, int Of) _shown = (-1, -1);

    protected internal override void OnFrame()
    {
        var record = this.Records().playerParams;
        if (myEventText?.Get<Text>() is { } title)
        {
            Set(title, string.IsNullOrWhiteSpace(record.curEvent) ? defaultTitle : record.curEvent.Trim());
        }

        if (myCountText?.Get<Text>() is not { } count)
        {
            return;
        }

        var collected = Collected(record);
        // Formatted only when the numbers change, so an idle home page makes no new text each frame.
        if (collected == _shown)
        {
            return;
        }

        _shown = collected;
        Set(count, collected.Of == 0 ? "" : string.Format(CultureInfo.InvariantCulture, countFormat, collected.Won, collected.Of));
    }

    /// <summary>Rewards won among the event's rewards, and how many the event has.</summary>
    public static (int Won, int Of) Collected(GameParams record)
    {
        var of = Math.Clamp(record.myRewNum, 0, record.myNFT.Length);
        var won = 0;
        for (var i = 0; i < of; i++)
        {
            if (record.myNFT[i])
            {
                won++;
            }
        }
        return (won, of);
    }

    private static void Set(Text text, string value)
    {
        if (text.text != value)
        {
            text.text = value;
        }
    }
}
