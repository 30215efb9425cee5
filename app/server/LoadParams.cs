using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The sign-in: takes the typed event name and account id and either rebuilds the reward catalogue
/// from the picture cache or fetches it from the server (count, links, then every picture at once),
/// showing it in a grid of three cells a row and a strip that shows only won rewards.
/// </summary>
public sealed class LoadParams : Behaviour
{
    public const float StripItemWidth = 1300;
    public const double RevealDelay = 0.1;

    /// <summary>
    /// Frame-loop time that showing arrived pictures (cache file, log line, sprites) may take in one
    /// frame. A whole catalogue tends to arrive together: as many as fit are shown in the first frame
    /// after they arrive, the rest in the next ones, so a sign-in neither stalls a frame nor trickles
    /// in a few at a time. The first picture of a frame is always shown, so even a slow one moves on.
    /// </summary>
    public static readonly TimeSpan PictureShowBudget = TimeSpan.FromMilliseconds(3);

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

    // Everything one sign-in started: a newer sign-in ends it, so an older answer can never overwrite
    // the newer event's cached pictures or cells.
    private readonly List<TaskHandle> _signInWork = new();

    private long _showFrame = -1;
    private TimeSpan _showSpent;

    /// <summary>
    /// The sign-in button. With the same event and account as stored, a non-zero stored count and
    /// <see cref="testNewData"/> off, the catalogue is rebuilt from the cache; otherwise the new event
    /// and account are saved and the catalogue is fetched anew.
    /// </summary>
    public void myNFTNum()
    {
        var records = this.Records();
        var record = records.playerParams;
        var typedEvent = TypedText(myEvent, nameof(myEvent));
        var typedLogin = TypedText(myLogin, nameof(myLogin));
        EndEarlierSignIn();
        if (!testNewData && typedEvent == record.curEvent && record.nearLogin == typedLogin && record.myRewNum != 0)
        {
            ReuseCatalogue();
            return;
        }
        record.curEvent = typedEvent;
        record.nearLogin = typedLogin;
        records.Save();
        Track(StartTask(FetchCatalogue(), nameof(FetchCatalogue)));
    }

    /// <summary>A download task: fetches one picture, then hands it with its number to the action.</summary>
    public IEnumerator<Wait> DownloadTexture(string url, Action<Picture, int> after, int nm)
    {
        if (!PictureAddress.IsFetchable(url))
        {
            Log.Warning($"Picture {nm} is not fetched: '{url}' is not an http or https address");
            yield break;
        }
        var request = Runtime.Services.Web.GetPicture(url);
        yield return Wait.For(request);
        if (request.Picture is not { } picture)
        {
            Log.Warning($"Picture {nm} from {url} is not shown: {request.Error ?? "the answer is not a picture"}");
            yield break;
        }
        while (!HasShowTime())
            yield return Wait.NextFrame;
        var clock = Runtime.Services.WorkClock;
        var start = clock.Elapsed;
        try
        {
            after(picture, nm);
        }
        finally
        {
            _showSpent += clock.Elapsed - start;
        }
    }

    /// <summary>Caches the picture of reward nm as its PNG file and shows it in its grid cell, strip item and sprite entry.</summary>
    public void AfterDownload(Picture tex, int nm)
    {
        try
        {
            Log.Info(PictureCache.Store(Runtime, nm, tex));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {nm} is shown but not cached: {ex.Message}");
        }
        Grid().CellImage(nm).sprite = PictureFiles.RewardSprite(tex);
        Strip().CellImage(nm).sprite = PictureFiles.RewardSprite(tex);
        Collection().SetSprite(nm, PictureFiles.RewardSprite(tex));
    }

    /// <summary>Reads a cached picture file; writes the data folder's path to the log first.</summary>
    public Picture LoadTexture(string sv)
    {
        Log.Info(Runtime.Services.DataFolder.Path);
        return PictureFiles.Load(Runtime, sv);
    }

    private IEnumerator<Wait> FetchCatalogue()
    {
        var records = this.Records();
        var record = records.playerParams;
        var account = record.nearLogin;
        var countRequest = Runtime.Services.Web.Get(RequestAddress.Count(Runtime.Resolve(myNumUrl), account));
        yield return Wait.For(countRequest);
        Log.Info("ZEMO NUM " + countRequest.Text);
        records.ClearPartPrefs();
        if (ServerAnswers.ReadCount(countRequest.Text) is not { } count)
        {
            Log.Warning("The reward count answer is not a number; the sign-in ends with the earlier count kept");
            yield break;
        }
        if (count is < 0 or > GameParams.MaxRewards)
        {
            Log.Warning($"The reward count answer {count} lies outside 0 to {GameParams.MaxRewards}; the sign-in ends with the earlier count kept");
            yield break;
        }
        record.myRewNum = count;
        records.Save();

        this.NeedOn<MyAciveLoadAndCheck>(myAchivementsCommonList, nameof(myAchivementsCommonList)).LoadMyAch();
        this.NeedOn<LoadHistory>(myHistiryList, nameof(myHistiryList)).LoadMyHist();
        this.NeedOn<NFTsLoadPage>(myNFTPageProfile, nameof(myNFTPageProfile)).LoadPg();
        LayOut(count);
        mySource = Enumerable.Repeat("", count).ToArray();

        Log.Info("ask links");
        var linksRequest = Runtime.Services.Web.Get(RequestAddress.Links(Runtime.Resolve(myLinkURL), account));
        yield return Wait.For(linksRequest);
        var body = linksRequest.Text;
        Log.Info("ZEMO Link: " + body);
        if (ServerAnswers.HasNoLinks(body))
        {
            Log.Info("Enpty rewards");
            yield break;
        }
        if (linksRequest.Error is not null)
        {
            Log.Warning($"The links request failed ({linksRequest.Error}); no picture is fetched");
            yield break;
        }
        if (ServerAnswers.CutLinks(body, count) is not { } addresses)
        {
            Log.Warning($"The links answer holds fewer addresses than the {count} rewards; no picture is fetched");
            yield break;
        }
        addresses.CopyTo(mySource, 0);
        for (var i = 0; i < count; i++)
            Track(StartTask(DownloadTexture(mySource[i], AfterDownload, i), nameof(DownloadTexture)));
    }

    private void ReuseCatalogue()
    {
        var count = Math.Min(this.Records().playerParams.myRewNum, GameParams.MaxRewards);
        LayOut(count);
        var collection = Collection();
        for (var i = 0; i < count; i++)
        {
            Picture picture;
            try
            {
                picture = LoadTexture(PictureCache.FileName(i));
            }
            catch (InvalidDataException ex)
            {
                Log.Warning($"The cached catalogue ends at reward {i}: {ex.Message}");
                return;
            }
            collection.SetSprite(i, PictureFiles.RewardSprite(picture));
            Track(StartTask(Reveal(i), nameof(Reveal)));
        }
        Track(StartTask(collection.ColourBoard(), nameof(CollectionManageLoadCheck.ColourBoard)));
    }

    /// <summary>After a short delay, shows a won reward's strip item and puts the reward's sprite into its cells.</summary>
    private IEnumerator<Wait> Reveal(int i)
    {
        yield return Wait.Seconds(RevealDelay);
        if (this.Records().playerParams.myNFT[i])
            Strip().GetChild(i).SetActive(true);
        var sprite = Collection().SpriteOf(i);
        Grid().CellImage(i).sprite = sprite;
        Strip().CellImage(i).sprite = sprite;
    }

    /// <summary>One grid cell and one hidden strip item per reward; the grid grows by a row per three rewards.</summary>
    private void LayOut(int n)
    {
        var grid = Grid();
        var cell = this.Need(myPrefab, nameof(myPrefab));
        grid.RemoveAllChildren();
        for (var i = 0; i < n; i++)
            ScreenTree.Copy(cell, grid);
        var rows = n / 3 + (n % 3 > 0 ? 1 : 0);
        grid.Size = grid.Size with { Y = minHeight + addHeigtsToNum * rows };

        var strip = Strip();
        var item = this.Need(myTopPref, nameof(myTopPref));
        strip.RemoveAllChildren();
        // No rewards would give a negative width; an empty strip is simply empty.
        strip.Size = strip.Size with { X = Math.Max(0, n - 1) * StripItemWidth };
        for (var i = 0; i < n; i++)
            ScreenTree.Copy(item, strip).SetActive(false);
    }

    /// <summary>Whether this frame's <see cref="PictureShowBudget"/> has time left for one more picture.</summary>
    private bool HasShowTime()
    {
        if (_showFrame != Runtime.FrameCount)
        {
            _showFrame = Runtime.FrameCount;
            _showSpent = TimeSpan.Zero;
        }
        return _showSpent < PictureShowBudget;
    }

    private void EndEarlierSignIn()
    {
        foreach (var task in _signInWork)
            StopTask(task);
        _signInWork.Clear();
    }

    private void Track(TaskHandle task)
    {
        _signInWork.RemoveAll(t => !t.IsRunning);
        if (task.IsRunning)
            _signInWork.Add(task);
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
}
