using System.Globalization;
using System.IO;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The "Share" control of a reward page: has the reward painted as a share card (picture, title, description,
/// event name, date won) into the visitor's pictures folder, off the frame loop, and says where, as the visitor
/// knows the folder; a tap on that notice opens the folder. The card carries nothing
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
        {
            return;
        }

        var card = CardOf(reward);
        _saving = StartTask(Save(Runtime.Services.ShareCards.Write(card, FileNameOf(card.EventName, card.Title))), nameof(Save));
    }

    private IEnumerator<Wait> Save(IShareCardSave save)
    {
        yield return Wait.For(save);
        if (save.Path is { } path)
        {
            Log.Info("share card written to " + path);
            // The folder as the visitor knows it; the whole path stays in the log.
            var cards = Runtime.Services.ShareCards;
            this.Notify(SavedNotice(cards.FolderName), NoticeTone.Success, () =>
            {
                if (!cards.OpenFolder())
                {
                    this.Notify($"The folder could not be opened here; your card is in {cards.FolderName}");
                }
            });
            yield break;
        }
        var reason = save.Failure?.Message ?? "the save ended without a file";
        Log.Warning($"The share card could not be written ({reason})");
        this.Notify(NotSavedNotice(Runtime.Services.ShareCards.FolderName), NoticeTone.Problem);
    }

    /// <summary>
    /// The "Save badge" control: writes the reward's signed badge as a ".jwt" file beside the share cards,
    /// for a badge wallet or a verify page. A reward whose server sent no badge says so.
    /// </summary>
    public void SaveBadge()
    {
        if (reward is null)
        {
            Log.Warning("This page has no reward whose badge could be saved");
            return;
        }
        if (new BadgeWallet(Runtime).Of(this.Records().playerParams, reward.index) is not { } badge)
        {
            this.Notify("This reward has no badge yet. Sync to fetch it from the event's server.", NoticeTone.Problem);
            return;
        }
        try
        {
            var cards = Runtime.Services.ShareCards;
            var path = cards.SaveBadge(badge, FileNameOf(this.Records().playerParams.curEvent, reward.title ?? "") + " - badge");
            Log.Info("badge written to " + path);
            // The folder as the visitor knows it; the whole path stays in the log.
            this.Notify(BadgeSavedNotice(cards.FolderName), NoticeTone.Success, () =>
            {
                if (!cards.OpenFolder())
                {
                    this.Notify($"The folder could not be opened here; your badge is in {cards.FolderName}");
                }
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The badge could not be written ({ex.Message})");
            this.Notify($"The badge could not be saved in {Runtime.Services.ShareCards.FolderName}: the folder may not be written", NoticeTone.Problem);
        }
    }

    public static string SavedNotice(string folder) => $"Saved to {folder}. Tap here to open the folder";

    public static string BadgeSavedNotice(string folder) => $"Badge saved to {folder}. Tap here to open the folder";

    public static string NotSavedNotice(string folder) => $"The share card could not be saved in {folder}: the folder may not be written";

    /// <summary>What the card shows of this reward and this visitor.</summary>
    public ShareCard CardOf(MyReword won)
    {
        var record = this.Records().playerParams;
        var date = new KeepsakeArchive(Runtime).DateWon(record, won.index);
        var shareName = record.myShareSetting.Length > ShareNameSetting && record.myShareSetting[ShareNameSetting];
        var collectedBy = shareName && record.myName.Trim().Length > 0 ? "Collected by " + record.myName.Trim() : "";
        return new ShareCard(Picture(won), won.title ?? "", won.description ?? "", record.curEvent, date.Length > 0 ? "Won " + Runtime.Services.Clock.Shown(date) : "", collectedBy,
            new BadgeWallet(Runtime).Of(record, won.index) ?? "");
    }

    private Picture? Picture(MyReword won)
    {
        try
        {
            return PictureFiles.Load(Runtime, PictureCache.FileName(won.index));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"The share card of '{won.title}' is made without its picture: {ex.Message}");
            return null;
        }
    }

    /// <summary>A readable name; the pictures folder makes it safe and unique.</summary>
    private static string FileNameOf(string eventName, string title)
    {
        var parts = new[] { "Keepsake", eventName, title }.Where(p => p.Trim().Length > 0);
        return string.Join(" - ", parts);
    }
}
