using System.Globalization;
using System.IO;
using Keepsake.App.Access;
using Keepsake.App.Feedback;
using Keepsake.App.Keepsakes;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The sign-in: takes the typed event name and account id and either rebuilds the reward catalogue
/// from the picture cache or fetches it from the server (count, links, then every picture at once),
/// showing it in a grid of three cells a row and a strip that shows only won rewards. This file holds
/// the sign-in's steps; the pictures file how pictures are fetched, shown within a frame budget and laid out.
/// </summary>
public sealed partial class LoadParams : Behaviour
{
    public const float StripItemWidth = 1300;
    public const double RevealDelay = 0.1;

    public SceneObject? myAchContent;
    public SceneObject? myPrefab;
    public SceneObject? topSliderContent;
    public SceneObject? myTopPref;
    public float addHeigtsToNum = 450;
    public float minHeight = 50;
    public SceneObject? myEvent;
    public SceneObject? myLogin;
    public bool testNewData = true;

    /// <summary>Picture addresses of the current fetch, entry i for reward i.</summary>
    public string[] mySource = [];

    /// <summary>Carries the <see cref="CollectionManageLoadCheck"/> whose sprite array receives the reward sprites.</summary>
    public SceneObject? myPic;

    public string myNumUrl = ServerAddress.Placeholder + "/status";
    public string myLinkURL = ServerAddress.Placeholder + "/rewards";
    public SceneObject? myAchivementsCommonList;
    public SceneObject? myHistiryList;
    public SceneObject? myNFTPageProfile;

    /// <summary>Carries the <see cref="CatalogueProgress"/> that shows a download on home; none shows nothing.</summary>
    public SceneObject? myProgress;

    /// <summary>Carries the <see cref="CheckInQueue"/> whose waiting codes a sign-in sends; none sends nothing.</summary>
    public SceneObject? myPending;

    /// <summary>Sticker row: child j shows exactly when reward j is won; a sign-in redraws it. None leaves it to the sync.</summary>
    public SceneObject? topStickers;

    /// <summary>
    /// Carries the switch back to the login page (login on, the later pages off), run when a sign-in for
    /// a pair other than the stored one gets no usable count: there is no account to go on with.
    /// </summary>
    public SceneObject? myRefused;

    /// <summary>Name of the cell child that shows while the cell's picture is still on its way.</summary>
    public string loadingMark = "Loading";

    public const string NoConnectionNotice = "Can't reach the event server. Your collection on this device is kept.";
    public const string ServerProblemNotice = "The event server had a problem. Your collection on this device is kept.";
    public const string EmptyAccountNotice = "Enter your account id to sign in.";
    public const string PastEventNotKeptNotice = "The rewards of your last event could not be kept among the past events: this device is full or may not be written.";
    public const string UnreadableCountNotice = "The event server's answer could not be read, so no rewards were downloaded. Your collection on this device is kept.";
    public const string NotSignedInNotice = "Can't reach the event server, so you are not signed in. Check the connection and try again.";
    public const string ServerProblemNotSignedInNotice = "The event server had a problem, so you are not signed in. Try again later.";
    public const string UnreadableNotSignedInNotice = "The event server's answer could not be read, so you are not signed in. Try again later.";
    public const string PicturesNotDownloadedNotice = "The reward pictures could not be downloaded. Sign in again to retry.";

    // Everything one sign-in started: a newer sign-in ends it, so an older answer can never overwrite
    // the newer event's cached pictures or cells.
    private readonly List<TaskHandle> _signInWork = new();

    // The part of it that talks to the server: while any of it runs, the record and the picture cache
    // are between two events, so the cached catalogue must not be used.
    private readonly List<TaskHandle> _fetchWork = new();

    // The fetch whose count is still awaited: until it is answered, the record is of the event being left.
    private TaskHandle? _countFetch;
    private bool _countAnswered;

    // The pictures of the current fetch: how many are awaited, how many settled, how many could not be had.
    private int _picturesExpected;
    private int _picturesSettled;
    private int _picturesMissed;

    /// <summary>Whether a sign-in waits for the server's count: check-ins wait meanwhile, since the event may change.</summary>
    public bool CountPending => _countFetch is { IsRunning: true } && !_countAnswered;

    /// <summary>Whether any sign-in of the running tree waits for its count.</summary>
    public static bool AnyCountPending(AppRuntime runtime) =>
        runtime.Tree?.Behaviours().OfType<LoadParams>().Any(l => l.CountPending) == true;

    /// <summary>
    /// The sign-in button. With the same event and account as stored, a non-zero stored count,
    /// <see cref="testNewData"/> off and a cache whose note names that pair, the catalogue is rebuilt from
    /// the cache; otherwise it is fetched anew. An empty account id sends nothing. A press while a count
    /// is awaited starts the fetch again, so the record and the cache never end up holding a mix of two
    /// events; once the count is in, the record and the note name the pair, so a press while pictures
    /// still arrive re-uses what is cached and fetches only the rest.
    /// </summary>
    public void myNFTNum()
    {
        var record = this.Records().playerParams;
        var typedEvent = TypedText(myEvent, nameof(myEvent));
        var typedLogin = TypedText(myLogin, nameof(myLogin));
        if (string.IsNullOrWhiteSpace(typedLogin))
        {
            Log.Warning("The sign-in is not sent: the account id is empty");
            this.Notify(EmptyAccountNotice, NoticeTone.Problem);
            return;
        }
        var between = CountPending;
        EndEarlierSignIn();
        if (!between && !testNewData && typedEvent == record.curEvent && record.nearLogin == typedLogin && record.myRewNum != 0
            && PictureCache.Note(Runtime).Matches(typedEvent, typedLogin, record.myRewNum))
        {
            ReuseCatalogue();
            SendPending();
            return;
        }
        _countAnswered = false;
        _countFetch = StartTask(FetchCatalogue(typedEvent, typedLogin), nameof(FetchCatalogue));
        TrackFetch(_countFetch);
    }

    /// <summary>
    /// The fetch: the count, then the links, then every picture at once. The typed event and account
    /// are saved, and the old progress cleared, only once the server has answered the count: a sign-in
    /// that finds no connection or an error changes nothing on the device.
    /// </summary>
    private IEnumerator<Wait> FetchCatalogue(string eventName, string account)
    {
        Progress()?.Begin();
        var countRequest = Runtime.Services.Web.Get(RequestAddress.ForAccount(Runtime.Resolve(myNumUrl), account));
        yield return Wait.For(countRequest);
        _countAnswered = true;
        Log.Info("ZEMO NUM " + countRequest.Text);
        var count = ServerAnswers.ReadCount(countRequest.Text);
        if (!countRequest.Answered || (countRequest.Error is not null && count is null))
        {
            Log.Warning($"The reward count request failed ({countRequest.Error ?? "no answer"}); nothing on the device is changed");
            Progress()?.Cancel();
            // An answer with an error status came from a server that is there: saying it cannot be reached would mislead.
            if (countRequest.Answered)
            {
                NotSignedIn(eventName, account, ServerProblemNotice, ServerProblemNotSignedInNotice);
            }
            else
            {
                NotSignedIn(eventName, account);
            }

            yield break;
        }
        if (count is not { } taken || taken is < 0 or > GameParams.MaxRewards)
        {
            // An answer that is no count of this event's rewards is no sign-in: taking the pair with the count
            // of the event being left would show that event's catalogue under the new name.
            Log.Warning(count is null
                ? "The reward count answer is not a number; nothing on the device is changed"
                : $"The reward count answer {count} lies outside 0 to {GameParams.MaxRewards}; nothing on the device is changed");
            Progress()?.Cancel();
            NotSignedIn(eventName, account, UnreadableCountNotice, UnreadableNotSignedInNotice);
            yield break;
        }
        TakeCount(eventName, account, taken);
        SendPending();

        this.NeedOn<MyAciveLoadAndCheck>(myAchivementsCommonList, nameof(myAchivementsCommonList)).LoadMyAch();
        this.NeedOn<LoadHistory>(myHistiryList, nameof(myHistiryList)).LoadMyHist();
        this.NeedOn<NFTsLoadPage>(myNFTPageProfile, nameof(myNFTPageProfile)).LoadPg();
        ShowStickers();
        LayOut(taken);
        mySource = Enumerable.Repeat("", taken).ToArray();

        Log.Info("ask links");
        var linksRequest = Runtime.Services.Web.Get(RequestAddress.ForAccount(Runtime.Resolve(myLinkURL), account));
        yield return Wait.For(linksRequest);
        var body = linksRequest.Text;
        Log.Info("ZEMO Link: " + body);
        // An answer refused unread (past its cap) or an error with no body lists nothing, yet is no "no pictures".
        if (linksRequest.Answered && linksRequest.Error is not null && body.Length == 0)
        {
            Log.Warning($"The links answer was not read ({linksRequest.Error}); no picture is fetched");
            EndWithoutPictures(PicturesNotDownloadedNotice);
            yield break;
        }
        if (ServerAnswers.HasNoLinks(body))
        {
            Log.Info("Enpty rewards");
            EndWithoutPictures(linksRequest.Answered ? null : NoConnectionNotice);
            yield break;
        }
        if (linksRequest.Error is not null)
        {
            Log.Warning($"The links request failed ({linksRequest.Error}); no picture is fetched");
            EndWithoutPictures(PicturesNotDownloadedNotice);
            yield break;
        }
        if (ServerAnswers.CutLinks(body, taken) is not { } addresses)
        {
            Log.Warning($"The links answer holds fewer addresses than the {taken} rewards; no picture is fetched");
            EndWithoutPictures("The event server listed no pictures for its rewards.");
            yield break;
        }
        addresses.CopyTo(mySource, 0);
        ExpectPictures(taken);
        for (var i = 0; i < taken; i++)
        {
            TrackFetch(StartTask(DownloadTexture(mySource[i], AfterDownload, i), nameof(DownloadTexture)));
        }
    }

    /// <summary>
    /// The server has answered a usable count: the event being left goes among the past events, the typed
    /// event and account are kept, the old progress is cleared and the count is taken. The record is written
    /// once for all of it, so the frame that handles the answer makes one durable write, not three.
    /// </summary>
    private void TakeCount(string eventName, string account, int count)
    {
        var records = this.Records();
        var record = records.playerParams;
        using var together = records.SavesTogether();
        // The event being left goes among the past events before its progress is cleared.
        if (!new KeepsakeArchive(Runtime).KeepEventLeft(record, eventName, account))
        {
            this.Notify(PastEventNotKeptNotice, NoticeTone.Problem);
        }

        var note = PictureCache.Note(Runtime);
        if (note.Read() is not { } cached || cached.@event != eventName || cached.account != account)
        {
            ForgetCatalogue();
        }

        record.curEvent = eventName;
        record.nearLogin = account;
        records.Save();
        // Pages that already show the account id show the one now signed in.
        foreach (var top in Runtime.Tree?.Behaviours().OfType<LoadDataToProfileTop>() ?? [])
        {
            top.LoadData();
        }

        records.ClearPartPrefs();
        record.myRewNum = count;
        records.Save();
        note.Write(eventName, account, count);
    }

    /// <summary>
    /// A sign-in without a usable count changed nothing. For the stored pair the visitor goes on, offline,
    /// into that account's home with the catalogue kept on the device (the header names the event and the
    /// account). For any other pair there is no account to go on with: back to the login page, the fields
    /// as typed, so that nothing is ever checked in for the previous account or for none.
    /// </summary>
    private void NotSignedIn(string eventName, string account, string ownHomeNotice = NoConnectionNotice, string loginNotice = NotSignedInNotice)
    {
        var record = this.Records().playerParams;
        if (eventName == record.curEvent && account == record.nearLogin && record.nearLogin.Length > 0)
        {
            this.Notify(ownHomeNotice, NoticeTone.Problem);
            if (record.myRewNum > 0 && Grid().ChildCount == 0 && PictureCache.Note(Runtime).Matches(eventName, account, record.myRewNum))
            {
                ReuseCatalogue();
            }

            return;
        }
        Log.Warning("The sign-in found no usable count for a pair other than the stored one; the login page opens again");
        this.Notify(loginNotice, NoticeTone.Problem);
        if (myRefused?.Get<ActDisObj>() is { } back)
        {
            back.GoActDis();
        }
    }

    /// <summary>
    /// The cache holds another pair's catalogue: its pictures, note and sprites go, so that a picture the
    /// new fetch cannot get shows the placeholder, never the previous account's reward.
    /// </summary>
    private void ForgetCatalogue()
    {
        PictureCache.RemoveAll(Runtime);
        Collection().ForgetSprites();
        LayOut(0);
    }

    private void EndWithoutPictures(string? notice)
    {
        Progress()?.Cancel();
        for (var i = 0; i < Grid().ChildCount; i++)
        {
            HideLoadingMark(i);
        }

        if (notice is not null)
        {
            this.Notify(notice, NoticeTone.Problem);
        }
    }

    /// <summary>Waiting check-ins go out once the server is known to answer for this account.</summary>
    private void SendPending()
    {
        if (myPending?.Get<CheckInQueue>() is { } queue)
        {
            queue.SendPending();
        }
    }

    /// <summary>
    /// Rebuilds the catalogue from the picture cache. A cached picture that is missing or unreadable
    /// (a download that never finished, a disk that lost it) leaves its cell with the template's
    /// picture while the rest of the collection shows as usual, and the missing pictures are fetched
    /// again; the won rewards stay as they are. The pictures are decoded off the frame loop
    /// (<see cref="ShowCachedPictures"/>).
    /// </summary>
    private void ReuseCatalogue()
    {
        var count = Math.Min(this.Records().playerParams.myRewNum, GameParams.MaxRewards);
        LayOut(count);
        var cached = new CachedPictures(count);
        Track(StartTask(ShowCachedPictures(cached), nameof(ShowCachedPictures)));
        for (var i = 0; i < count; i++)
        {
            Track(StartTask(RevealCached(i, cached), nameof(RevealCached)));
        }

        Track(StartTask(Collection().ColourBoard(), nameof(CollectionManageLoadCheck.ColourBoard)));
        ShowStickers();
    }

    private void EndEarlierSignIn()
    {
        foreach (var task in _signInWork)
        {
            StopTask(task);
        }

        _signInWork.Clear();
        _fetchWork.Clear();
    }

    private void TrackFetch(TaskHandle task)
    {
        Track(task);
        _fetchWork.RemoveAll(t => !t.IsRunning);
        if (task.IsRunning)
        {
            _fetchWork.Add(task);
        }
    }

    private void Track(TaskHandle task)
    {
        _signInWork.RemoveAll(t => !t.IsRunning);
        if (task.IsRunning)
        {
            _signInWork.Add(task);
        }
    }

    /// <summary>The typed text: a text component, or an input field where the object has no text.</summary>
    private string TypedText(SceneObject? source, string field)
    {
        var o = this.Need(source, field);
        return o.Get<Text>()?.text ?? o.Require<InputField>().text;
    }

    private SceneObject Grid() => this.Need(myAchContent, nameof(myAchContent));
    private SceneObject Strip() => this.Need(topSliderContent, nameof(topSliderContent));
    private CollectionManageLoadCheck Collection() => this.NeedOn<CollectionManageLoadCheck>(myPic, nameof(myPic));
    private CatalogueProgress? Progress() => myProgress?.Get<CatalogueProgress>();
}
