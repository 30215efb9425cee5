using System.Globalization;
using Keepsake.App.Feedback;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The check-in side: sends the current code with the account id, reads the reward it grants and shows
/// the verdict in the result pop-up. Only a new reward changes the record.
/// </summary>
public sealed partial class CollectionManageLoadCheck
{
    public SceneObject? myAliQR;
    public string myNFTUrl = ServerAddress.Placeholder + "/checkin";
    public string myCurQR = "textQR";
    public MyReword? lastNFT;
    public int aliNum = -1;
    public SceneObject? myCar;
    public SceneObject? myWaitTxt;
    public SceneObject? wrongQR;
    public SceneObject? sameReword;
    public SceneObject? myGetTxt;
    public SceneObject? myAccRewPic;
    public SceneObject? myAccBut;
    public SceneObject? myNFTDescrPage;
    public SceneObject? myAchObj;

    /// <summary>Message that the check-in found no connection and its code waits to be sent.</summary>
    public SceneObject? noConnection;

    /// <summary>Carries the <see cref="CheckInQueue"/> that keeps codes which found no connection.</summary>
    public SceneObject? myPending;
    /// <summary>Optional sticker row (child i belongs to reward i): a new reward's sticker shows at once, not only at the next sign-in or sync.</summary>
    public SceneObject? topStickers;

    /// <summary>Optional: shown in the picture's place when a code grants nothing.</summary>
    public SceneObject? wrongIcon;

    /// <summary>Optional: shown in the picture's place when the check-in found no connection.</summary>
    public SceneObject? noConnectionIcon;

    /// <summary>Optional: the accept button's label, which thanks for a new reward and is neutral otherwise.</summary>
    public SceneObject? myAccLabel;

    public string wonLabel = "Great";
    public string okLabel = "OK";

    /// <summary>The new-reward message; {0} is the reward's title.</summary>
    public string newRewardText = "{0} is yours!";

    /// <summary>The already-won message; {0} is the reward's title.</summary>
    public string sameRewardText = "You already have {0}.";

    // The designer's picture for the pop-up, shown for a reward whose own picture never arrived.
    private Sprite? _placeholder;
    private bool _placeholderRead;
    private readonly Dictionary<Text, string> _designerMessages = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts the check-in request again with the current code.</summary>
    public void ResieveNewAli() => StartTask(myURlFunc(), nameof(myURlFunc));

    public const string NoAccountNotice = "Sign in with your account id before checking in; this code was not sent.";
    public const string SigningInNotice = "Signing in… Scan the code again once your collection shows.";
    public const string ServerBusyNotice = "The event server could not check this code just now; it is kept and sent again.";
    public const string AlreadyWaitingNotice = "This code is already waiting to be sent.";
    public const string QueueFullNotice = "Too many check-ins wait to be sent; this code was not kept. Scan it again once you are online.";

    /// <summary>
    /// The check-in request task: one request with the account id and <see cref="myCurQR"/>; the answer
    /// is read and judged in the same step, so two check-ins in flight never mix their answers. Nothing
    /// is sent without an account, or while a sign-in waits for its count (the event is about to change).
    /// </summary>
    public IEnumerator<Wait> myURlFunc()
    {
        var account = this.Records().playerParams.nearLogin;
        if (string.IsNullOrWhiteSpace(account) || LoadParams.AnyCountPending(Runtime))
        {
            var empty = string.IsNullOrWhiteSpace(account);
            Log.Warning(empty ? "The check-in is not sent: no account is signed in" : "The check-in is not sent: a sign-in waits for its count");
            this.Notify(empty ? NoAccountNotice : SigningInNotice, NoticeTone.Problem);
            lastNFT = Nothing();
            aliNum = -1;
            HideWaiting();
            ShowNeutral(wrongIcon);
            yield break;
        }
        var request = SendCheckIn(account, myCurQR);
        yield return Wait.For(request);
        LogAnswer(request);
        // No answer, or a server that could not judge it, is no verdict: the code is kept and sent again.
        var noVerdict = !request.Answered || ServerAnswers.IsServerFailure(request);
        lastNFT = noVerdict ? Nothing() : ReadCheckIn(request);
        aliNum = lastNFT.index;
        Log.Info("I RECIEVE # ");
        Log.Info(aliNum.ToString(CultureInfo.InvariantCulture));
        if (noVerdict && myPending?.Get<CheckInQueue>() is { } queue)
        {
            var kept = queue.Add(myCurQR);
            if (kept == KeepResult.AlreadyWaiting)
            {
                this.Notify(AlreadyWaitingNotice);
            }
            else if (kept == KeepResult.Refused)
            {
                this.Notify(QueueFullNotice, NoticeTone.Problem);
            }
            else if (request.Answered)
            {
                this.Notify(ServerBusyNotice, NoticeTone.Problem);
            }

            Show(noConnection, nameof(noConnection), true);
            HideWaiting();
            ShowNeutral(noConnectionIcon);
            yield break;
        }
        GetAnswerWithAli();
    }

    /// <summary>Sends a check-in of <paramref name="code"/> for <paramref name="account"/>: the scan's and the waiting list's one request.</summary>
    public IWebRequest SendCheckIn(string account, string code) =>
        Runtime.Services.Web.Get(RequestAddress.CheckIn(Runtime.Resolve(myNFTUrl), account, code));

    /// <summary>Writes a check-in's answer body to the log.</summary>
    public void LogAnswer(IWebRequest request) => Log.Info("ZEMO NFT " + request.Text);

    /// <summary>
    /// The answer to a code sent again later: judged and, for a new reward, granted as a check-in's
    /// verdict would, but without the result pop-up, which may by then show another check-in.
    /// </summary>
    public (CheckInOutcome Outcome, string Title) TakeLateAnswer(IWebRequest request)
    {
        var reward = Judge(ReadCheckIn(request));
        if (reward.index == -1)
        {
            return (CheckInOutcome.GrantsNothing, "");
        }

        if (reward.got)
        {
            return (CheckInOutcome.AlreadyWon, TitleOf(reward));
        }

        Grant(reward);
        return (CheckInOutcome.NewReward, TitleOf(reward));
    }

    /// <summary>
    /// The verdict on <see cref="lastNFT"/>: the code grants nothing (index -1, an index outside the
    /// event's rewards, or no answer at all), the reward was already won, or a new reward is won.
    /// </summary>
    public void GetAnswerWithAli()
    {
        var reward = Judge(lastNFT ??= Nothing());
        if (reward.index == -1)
        {
            Show(wrongQR, nameof(wrongQR), true);
            // A server that refuses a code says why in the title of its index -1 answer (a stand code
            // that expired); any other answer that grants nothing shows the designer's message.
            Name(wrongQR, "{0}", aliNum == -1 ? reward : Nothing());
            HideWaiting();
            ShowNeutral(wrongIcon);
            Runtime.Tree?.Behaviours().OfType<LoadHistory>().FirstOrDefault()?.MarkNewestGrantedNothing();
            return;
        }
        var picture = this.NeedOn<Image>(myAccRewPic, nameof(myAccRewPic));
        var placeholder = Placeholder(picture);
        if (reward.got)
        {
            Show(sameReword, nameof(sameReword), true);
            Name(sameReword, sameRewardText, reward);
            HideWaiting();
            Show(myAccBut, nameof(myAccBut), true);
            Label(okLabel);
            Show(myAccRewPic, nameof(myAccRewPic), true);
            picture.sprite = SpriteOf(reward.index) ?? placeholder;
            return;
        }
        picture.sprite = SpriteOf(reward.index) ?? placeholder;
        HideWaiting();
        Show(myGetTxt, nameof(myGetTxt), true);
        Name(myGetTxt, newRewardText, reward);
        Show(myAccRewPic, nameof(myAccRewPic), true);
        Show(myAccBut, nameof(myAccBut), true);
        Label(wonLabel);
        Grant(reward);
    }

    /// <summary>A verdict without a reward: its own icon in the picture's place and a neutral button.</summary>
    private void ShowNeutral(SceneObject? icon)
    {
        icon?.SetActive(true);
        Show(myAccBut, nameof(myAccBut), true);
        Label(okLabel);
    }

    private void Label(string label)
    {
        if (myAccLabel?.Get<Text>() is { } text)
        {
            text.text = label;
        }
    }

    /// <summary>Names the reward in a verdict's message; a reward without a title gets the designer's message.</summary>
    private void Name(SceneObject? message, string format, MyReword reward)
    {
        if (message?.Get<Text>() is not { } text)
        {
            return;
        }

        if (!_designerMessages.TryGetValue(text, out var designer))
        {
            _designerMessages[text] = designer = text.text;
        }

        text.text = string.IsNullOrWhiteSpace(reward.title)
            ? designer
            : string.Format(CultureInfo.InvariantCulture, format, reward.title.Trim());
    }

    private Sprite? Placeholder(Image picture)
    {
        if (!_placeholderRead)
        {
            _placeholder = picture.sprite;
            _placeholderRead = true;
        }
        return _placeholder;
    }

    /// <summary>An index outside the event's rewards grants nothing (-1); otherwise whether it is already won.</summary>
    private MyReword Judge(MyReword reward)
    {
        var record = this.Records().playerParams;
        var count = Math.Min(record.myRewNum, record.myNFT.Length);
        if (reward.index >= count || reward.index < -1)
        {
            reward.index = -1;
        }

        if (reward.index != -1)
        {
            reward.got = record.myNFT[reward.index];
        }

        return reward;
    }

    /// <summary>A new reward: its flag set and saved, board cell and strip item coloured, list entry saved, page added.</summary>
    private void Grant(MyReword reward)
    {
        var i = reward.index;
        var records = this.Records();
        records.playerParams.myNFT[i] = true;
        records.Save();
        new KeepsakeArchive(Runtime).NoteWon(records.playerParams, i);

        var boardCell = Cell(myAliRew, nameof(myAliRew), i);
        var stripItem = Cell(myAliQR, nameof(myAliQR), i);
        if (boardCell is not null)
        {
            boardCell.Require<Image>().color = actcolor;
        }

        if (stripItem is not null)
        {
            stripItem.Require<Image>().color = actcolor;
        }

        if (boardCell is not null)
        {
            boardCell.GetChild(0).SetActive(false);
            boardCell.GetChild(1).SetActive(false);
        }

        reward.got = false;
        records.playerParams.nftList.Add(reward);
        records.Save();

        this.NeedOn<NFTsLoadPage>(myNFTDescrPage, nameof(myNFTDescrPage)).AddOne();
        stripItem?.SetActive(true);
        StickerRow.Show(topStickers, records.playerParams.myNFT);
        this.NeedOn<MyAciveLoadAndCheck>(myAchObj, nameof(myAchObj)).TestNft();
    }

    private MyReword ReadCheckIn(IWebRequest request)
    {
        if (request.Error is not null)
        {
            return Nothing();
        }

        var reward = ServerAnswers.ReadReward(request.Text);
        if (reward is null)
        {
            Log.Warning("The check-in answer is not one reward object; the code is shown as granting nothing");
            return Nothing();
        }
        new BadgeWallet(Runtime).KeepFrom(this.Records().playerParams, request.Text);
        return reward;
    }

    private static MyReword Nothing() => new(-1, "", "");

    private static string TitleOf(MyReword reward) => reward.title ?? "";

    private void HideWaiting()
    {
        Show(myCar, nameof(myCar), false);
        Show(myWaitTxt, nameof(myWaitTxt), false);
    }

    private void Show(SceneObject? target, string field, bool active) => this.Need(target, field).SetActive(active);

    /// <summary>Child i of a container; a container without it is logged and skipped, so the grant itself still completes.</summary>
    private SceneObject? Cell(SceneObject? container, string field, int i)
    {
        var owner = this.Need(container, field);
        if (i < owner.ChildCount)
        {
            return owner.GetChild(i);
        }

        Log.Warning($"'{owner.Path}' has no child for reward {i}; it is not coloured or shown");
        return null;
    }
}
