using System.Globalization;
using Keepsake.App.Feedback;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// Replaces the local progress with the rewards the server says the account has won, then redraws
/// every view of progress. A failed or unreadable answer changes nothing.
/// </summary>
public sealed class SyncData : Behaviour
{
    public string mySyncFunc = ServerAddress.Placeholder + "/rewards?nearid=";
    public SceneObject? NFTPage;
    public SceneObject? myAch;
    public SceneObject? myNFTAchRewords;

    /// <summary>Sticker row: child j is shown exactly when reward j is won.</summary>
    public SceneObject? topStickers;

    public SceneObject? myHist;

    /// <summary>Carries the <see cref="CheckInQueue"/> whose waiting codes a sync sends first; none sends nothing.</summary>
    public SceneObject? myPending;

    public const string Running = "Syncing your rewards…";
    public const string Failed = "Sync failed, nothing changed.";
    public const string NotSignedIn = "Sign in first: a sync brings back the rewards of a signed-in account.";

    /// <summary>Starts the sync task; a second one started while the first waits runs on its own.</summary>
    public void GoSync() => StartTask(TakeData(), nameof(TakeData));

    /// <summary>
    /// The sync task: one request, then everything else in one step: the won list and flags rebuilt from
    /// the answer, achievements re-tested, the record saved and the views redrawn.
    /// </summary>
    public IEnumerator<Wait> TakeData()
    {
        var records = this.Records();
        var account = records.playerParams.nearLogin;
        // Until a sign-in's count has come the account on the device is not the one being signed in to, and a
        // device that never signed in has none: a sync then would ask for the wrong account's rewards.
        if (string.IsNullOrWhiteSpace(account) || LoadParams.AnyCountPending(Runtime))
        {
            Log.Warning("A sync waits for a signed-in account; nothing was sent");
            this.Notify(NotSignedIn, NoticeTone.Problem);
            yield break;
        }
        var address = Runtime.Resolve(mySyncFunc);
        Log.Info(address + account);
        myPending?.Get<CheckInQueue>()?.SendPending();
        this.NotifyUntilNext(Running);
        var request = Runtime.Services.Web.Get(RequestAddress.Sync(address, account));
        yield return Wait.For(request);
        Log.Info(request.Text);
        if (request.Error is not null)
        {
            Log.Warning($"The sync request failed ({request.Error}); the local progress is kept as it was");
            this.Notify(Failed, NoticeTone.Problem);
            yield break;
        }
        if (ServerAnswers.ReadSync(request.Text) is not { } answer)
        {
            Log.Warning($"The sync answer is not a list of at most {ServerAnswers.MaxSyncRewards} reward objects within {ServerAnswers.MaxSyncChars} characters; the local progress is kept as it was");
            this.Notify(Failed, NoticeTone.Problem);
            yield break;
        }

        records.ClearPartPrefs();
        var record = records.playerParams;
        new BadgeWallet(Runtime).KeepFrom(record, request.Text);
        foreach (var reward in SyncEntries.Kept(answer.rewards, Math.Min(record.myRewNum, record.myNFT.Length), Log))
        {
            record.nftList.Add(new MyReword(reward.index, reward.title, reward.description));
        }

        Log.Info("YAAAAAA" + answer.rewards.Count.ToString(CultureInfo.InvariantCulture) + record.nftList.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var reward in record.nftList)
        {
            record.myNFT[reward.index] = true;
        }

        var achievements = this.NeedOn<MyAciveLoadAndCheck>(myAch, nameof(myAch));
        if (record.nftList.Count > 0)
        {
            achievements.TestCheckin();
        }

        achievements.TestProfile();
        achievements.TestNft();
        records.Save();

        this.NeedOn<NFTsLoadPage>(NFTPage, nameof(NFTPage)).LoadPg();
        achievements.LoadMyAch();
        var collection = this.NeedOn<CollectionManageLoadCheck>(myNFTAchRewords, nameof(myNFTAchRewords));
        StartTask(collection.ColourBoard(), nameof(CollectionManageLoadCheck.ColourBoard));
        StickerRow.Show(this.Need(topStickers, nameof(topStickers)), record.myNFT);
        // The strip of won rewards shows what the board and the stickers show.
        collection.ShowWonInStrip();
        this.NeedOn<LoadHistory>(myHist, nameof(myHist)).LoadMyHist();
        this.Notify(UpToDate(record.myNFT.Count(won => won)), NoticeTone.Success);
    }

    /// <summary>The notice of a sync that went through, with the number of different rewards won.</summary>
    public static string UpToDate(int won) => won switch
    {
        0 => "Up to date: no rewards won yet",
        1 => "Up to date: 1 reward",
        _ => "Up to date: " + won.ToString(CultureInfo.InvariantCulture) + " rewards",
    };
}
