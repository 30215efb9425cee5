using System.Globalization;
using System.IO;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The "Share" control of a reward page: has the reward painted as a share card (picture, title, description,
/// event name, date won) into the visitor's pictures folder, off the frame loop, and says where. The card carries nothing
/// that identifies the visitor unless they chose so: never the account id or the PIN, and the name only
/// while the switch that shares it is on.
/// </summary>
public sealed class RewardShare : Behaviour
{
    /// <summary>Index in the share switches of the one that lets the visitor's name be shown.</summary>
    public const int ShareNameSetting = 0;

    /// <summary>The reward the page shows; set when the page is built.</summary>
    public MyReword? reward;

    private TaskHandle? _saving;

    /// <summary>
    /// Starts painting and writing the card away from the frame loop and says where it went once it is
    /// written. A tap while a card is still on its way is let go: that card is the one being saved.
    /// </summary>
    public void Share()
    {
        if (reward is null)
        {
            Log.Warning("This page has no reward to share");
            return;
        }
        if (_saving is { IsRunning: true })
            return;
        var card = CardOf(reward);
        _saving = StartTask(Save(Runtime.Services.ShareCards.Write(card, FileNameOf(card))), nameof(Save));
    }

    private IEnumerator<Wait> Save(IShareCardSave save)
    {
        yield return Wait.For(save);
        if (save.Path is { } path)
        {
            Log.Info("share card written to " + path);
            this.Notify($"Share card saved to {path}", NoticeTone.Success);
            yield break;
        }
        var reason = save.Failure?.Message ?? "the save ended without a file";
        Log.Warning($"The share card could not be written ({reason})");
        this.Notify($"The share card could not be saved: {reason}", NoticeTone.Problem);
    }

    /// <summary>What the card shows of this reward and this visitor.</summary>
    public ShareCard CardOf(MyReword won)
    {
        var record = this.Records().playerParams;
        var date = new KeepsakeArchive(Runtime).DateWon(record, won.index);
        var shareName = record.myShareSetting.Length > ShareNameSetting && record.myShareSetting[ShareNameSetting];
        var collectedBy = shareName && record.myName.Trim().Length > 0 ? "Collected by " + record.myName.Trim() : "";
        return new ShareCard(Picture(won), won.title ?? "", won.description ?? "", record.curEvent, date.Length > 0 ? "Won " + date : "", collectedBy);
    }

    private Picture? Picture(MyReword won)
    {
        try
        {
            return PictureFiles.Load(Runtime, won.index.ToString(CultureInfo.InvariantCulture) + ".png");
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"The share card of '{won.title}' is made without its picture: {ex.Message}");
            return null;
        }
    }

    /// <summary>A readable name; the pictures folder makes it safe and unique.</summary>
    private static string FileNameOf(ShareCard card)
    {
        var parts = new[] { "Keepsake", card.EventName, card.Title }.Where(p => p.Trim().Length > 0);
        return string.Join(" - ", parts);
    }
}
