using System.Globalization;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// Back at an event and account the shelf keeps from an earlier visit, the visitor is told what was won
/// there before, and a tap on the notice runs the sync that brings those rewards back. Asked once per
/// event and account signed in to, while home shows, and only while some of those rewards are missing.
/// </summary>
public sealed class ReturnOffer : Behaviour
{
    /// <summary>Carries the <see cref="SyncData"/> the offer runs.</summary>
    public SceneObject? mySync;

    private (string Event, string Account)? _asked;

    public static string Offer(int missing) => missing == 1
        ? "You won 1 reward here before. Sync to bring it back"
        : string.Create(CultureInfo.InvariantCulture, $"You won {missing} rewards here before. Sync to bring them back");

    protected internal override void OnFrame()
    {
        var record = this.Records().playerParams;
        var pair = (record.curEvent, record.nearLogin);
        // The shelf is read only when the event or account changed, not on every frame.
        if (_asked == pair || record.nearLogin.Length == 0)
        {
            return;
        }

        _asked = pair;
        if (new KeepsakeArchive(Runtime).EarlierVisit(record) is not { } visit)
        {
            return;
        }

        var missing = visit.rewards.Count(r => r.index < 0 || r.index >= record.myNFT.Length || !record.myNFT[r.index]);
        if (missing == 0)
        {
            return;
        }

        var sync = this.NeedOn<SyncData>(mySync, nameof(mySync));
        this.Notify(Offer(missing), NoticeTone.Info, sync.GoSync);
    }
}
