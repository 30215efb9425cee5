using System.IO;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>The sign-in's pictures: fetched, cached, shown within a time budget per frame, laid out in the grid and the strip.</summary>
public sealed partial class LoadParams
{
    /// <summary>
    /// Frame-loop time that showing arrived pictures (cache file, log line, sprites) may take in one
    /// frame. A whole catalogue tends to arrive together: as many as fit are shown in the first frame
    /// after they arrive, the rest in the next ones, so a sign-in neither stalls a frame nor trickles
    /// in a few at a time. The first picture of a frame is always shown, so even a slow one moves on.
    /// </summary>
    public static readonly TimeSpan PictureShowBudget = TimeSpan.FromMilliseconds(3);

    private long _showFrame = -1;
    private TimeSpan _showSpent;

    /// <summary>A download task: fetches one picture, then hands it with its number to the action.</summary>
    public IEnumerator<Wait> DownloadTexture(string url, Action<Picture, int> after, int nm)
    {
        if (!WebAddress.IsFetchable(url))
        {
            Log.Warning($"Picture {nm} is not fetched: '{url}' is not an http or https address");
            PictureSettled(nm, arrived: false);
            yield break;
        }
        var request = Runtime.Services.Web.GetPicture(url);
        yield return Wait.For(request);
        if (request.Picture is not { } picture)
        {
            Log.Warning($"Picture {nm} from {url} is not shown: {request.Error ?? "the answer is not a picture"}");
            PictureSettled(nm, arrived: false);
            yield break;
        }
        while (!HasShowTime())
        {
            yield return Wait.NextFrame;
        }

        var clock = Runtime.Services.WorkClock;
        var start = clock.Elapsed;
        try
        {
            after(picture, nm);
            PictureSettled(nm, arrived: true);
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
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            Log.Warning($"Picture {nm} is shown but not cached: {ex.Message}");
        }
        Grid().CellImage(nm).sprite = PictureFiles.RewardSprite(tex);
        Strip().CellImage(nm).sprite = PictureFiles.RewardSprite(tex);
        Collection().SetSprite(nm, PictureFiles.RewardSprite(tex));
    }

    /// <summary>
    /// Frame time a cached picture may take to decode before it counts as unreadable: a file that
    /// takes longer is none the app wrote, and is fetched again.
    /// </summary>
    public const double CachedDecodeLimit = 5;

    /// <summary>
    /// The re-use path's pictures: every cached file is read and handed to a worker to decode at once,
    /// and each becomes its reward's sprite as its decode ends. A file that is missing, no picture, too
    /// large or not decoded within <see cref="CachedDecodeLimit"/> leaves its cell with the template's
    /// picture and is fetched again, with the others that failed, once all are settled.
    /// </summary>
    private IEnumerator<Wait> ShowCachedPictures(CachedPictures cached)
    {
        var count = cached.Settled.Length;
        var decodes = new IPendingPicture?[count];
        var missing = new List<int>();
        for (var i = 0; i < count; i++)
        {
            try
            {
                // As every read of a cached picture does, the data folder's path goes to the log first.
                Log.Info(Runtime.Services.DataFolder.Path);
                decodes[i] = Runtime.Services.Pictures.DecodeLater(PictureFiles.ReadReward(Runtime, PictureCache.FileName(i)));
            }
            catch (InvalidDataException ex)
            {
                CachedPictureFailed(i, ex.Message, cached, missing);
            }
        }
        var waited = 0.0;
        while (true)
        {
            for (var i = 0; i < count; i++)
            {
                if (decodes[i] is not { IsDone: true } done)
                {
                    continue;
                }

                decodes[i] = null;
                if (done.Picture is { } picture)
                {
                    Collection().SetSprite(i, PictureFiles.RewardSprite(picture));
                    HideLoadingMark(i);
                    cached.Shown[i] = cached.Settled[i] = true;
                }
                else
                {
                    CachedPictureFailed(i, $"{Runtime.Services.DataFolder.PathOf(PictureCache.FileName(i))} is not a picture", cached, missing);
                }
            }
            if (Array.TrueForAll(decodes, d => d is null))
            {
                break;
            }

            if (waited >= CachedDecodeLimit)
            {
                for (var i = 0; i < count; i++)
                {
                    if (decodes[i] is not null)
                    {
                        CachedPictureFailed(i, $"it was not decoded within {CachedDecodeLimit} s", cached, missing);
                    }
                }
                break;
            }
            yield return Wait.Seconds(0.05);
            waited += 0.05;
        }
        missing.Sort();
        // Each won reward's page (and its Share) comes back with the collection, from the sprites just decoded.
        this.NeedOn<NFTsLoadPage>(myNFTPageProfile, nameof(myNFTPageProfile)).LoadPg();
        if (missing.Count > 0)
        {
            TrackFetch(StartTask(FetchMissingPictures(missing), nameof(FetchMissingPictures)));
        }
    }

    private void CachedPictureFailed(int i, string why, CachedPictures cached, List<int> missing)
    {
        Log.Warning($"The cached picture of reward {i} cannot be used ({why}); it is fetched again");
        missing.Add(i);
        cached.Settled[i] = true;
    }

    /// <summary>After the reveal delay, shows a won reward's strip item; once its cached picture is settled, puts the sprite into its cells.</summary>
    private IEnumerator<Wait> RevealCached(int i, CachedPictures cached)
    {
        yield return Wait.Seconds(RevealDelay);
        if (this.Records().playerParams.myNFT[i])
        {
            Strip().GetChild(i).SetActive(true);
        }

        while (!cached.Settled[i])
        {
            yield return Wait.NextFrame;
        }

        if (!cached.Shown[i])
        {
            yield break;
        }

        var sprite = Collection().SpriteOf(i);
        Grid().CellImage(i).sprite = sprite;
        Strip().CellImage(i).sprite = sprite;
    }

    /// <summary>Which cached pictures of one re-use have settled, and which of them are shown.</summary>
    private sealed class CachedPictures(int count)
    {
        public bool[] Settled { get; } = new bool[count];
        public bool[] Shown { get; } = new bool[count];
    }

    /// <summary>Reads a cached picture file; writes the data folder's path to the log first.</summary>
    public Picture LoadTexture(string sv)
    {
        Log.Info(Runtime.Services.DataFolder.Path);
        return PictureFiles.LoadReward(Runtime, sv);
    }

    private void PictureSettled(int nm, bool arrived)
    {
        HideLoadingMark(nm);
        Progress()?.Settled(arrived);
        _picturesSettled++;
        if (!arrived)
        {
            _picturesMissed++;
        }

        if (_picturesSettled == _picturesExpected && _picturesMissed > 0)
        {
            this.Notify(MissedNotice(_picturesMissed, _picturesExpected), NoticeTone.Problem);
        }
    }

    /// <summary>Awaits <paramref name="n"/> pictures; when all have settled, the visitor hears how many could not be loaded.</summary>
    private void ExpectPictures(int n)
    {
        _picturesExpected = n;
        _picturesSettled = _picturesMissed = 0;
        Progress()?.Expect(n);
    }

    /// <summary>"2 of 7 reward pictures could not be loaded…".</summary>
    public static string MissedNotice(int missed, int of) => missed == of
        ? (of == 1 ? "The reward picture could not be loaded. Sign in again to retry." : $"None of the {of} reward pictures could be loaded. Sign in again to retry.")
        : $"{missed} of {of} reward pictures could not be loaded. Sign in again to retry.";

    private void HideLoadingMark(int i)
    {
        var grid = Grid();
        if (i < grid.ChildCount && grid.GetChild(i).Find(loadingMark) is { } mark)
        {
            mark.SetActive(false);
        }
    }

    /// <summary>The links of the signed-in account again, then only the pictures the cache lacks.</summary>
    private IEnumerator<Wait> FetchMissingPictures(List<int> missing)
    {
        var record = this.Records().playerParams;
        var count = record.myRewNum;
        Progress()?.Begin();
        var linksRequest = Runtime.Services.Web.Get(RequestAddress.ForAccount(Runtime.Resolve(myLinkURL), record.nearLogin));
        yield return Wait.For(linksRequest);
        if (linksRequest.Error is not null || ServerAnswers.CutLinks(linksRequest.Text, count) is not { } addresses)
        {
            Log.Warning($"The missing reward pictures cannot be fetched again ({linksRequest.Error ?? "the links answer lists too few"})");
            EndWithoutPictures(linksRequest.Answered ? "Some reward pictures could not be downloaded." : NoConnectionNotice);
            yield break;
        }
        mySource = addresses;
        ExpectPictures(missing.Count);
        foreach (var i in missing)
        {
            TrackFetch(StartTask(DownloadTexture(addresses[i], AfterDownload, i), nameof(DownloadTexture)));
        }
    }

    private void ShowStickers() => StickerRow.Show(topStickers, this.Records().playerParams.myNFT);

    /// <summary>One grid cell and one hidden strip item per reward; the grid grows by a row per three rewards.</summary>
    private void LayOut(int n)
    {
        var grid = Grid();
        var cell = this.Need(myPrefab, nameof(myPrefab));
        grid.RemoveAllChildren();
        for (var i = 0; i < n; i++)
        {
            ScreenTree.Copy(cell, grid);
        }

        var rows = n / 3 + (n % 3 > 0 ? 1 : 0);
        grid.Size = grid.Size with { Y = minHeight + addHeigtsToNum * rows };

        var strip = Strip();
        var item = this.Need(myTopPref, nameof(myTopPref));
        strip.RemoveAllChildren();
        // No rewards would give a negative width; an empty strip is simply empty.
        strip.Size = strip.Size with { X = Math.Max(0, n - 1) * StripItemWidth };
        for (var i = 0; i < n; i++)
        {
            ScreenTree.Copy(item, strip).SetActive(false);
        }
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
}
