using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// A keepsake from every event: before a sign-in to another event or account clears the progress, the
/// won rewards of the event being left are kept with their own copies of the pictures (the cached ones
/// are replaced by the next event's). Also notes when each reward of the current event was won, for its
/// share card and its keepsake. Only log-out (or a PIN reset) forgets them.
/// </summary>
public sealed class KeepsakeArchive(AppRuntime runtime)
{
    private readonly KeepsakeFile _file = new(runtime.Services.DataFolder, runtime.Services.Log);

    private IDataFolder Folder => runtime.Services.DataFolder;
    private ILog Log => runtime.Services.Log;

    /// <summary>The past events, newest first.</summary>
    public IReadOnlyList<PastEvent> Events() => _file.Load().past;

    /// <summary>Notes the present time as when reward <paramref name="index"/> of the signed-in event was won.</summary>
    public void NoteWon(GameParams record, int index)
    {
        var stored = _file.Load();
        var dates = DatesOf(stored, record) ?? new WonDates(record.curEvent, record.nearLogin, new());
        dates.won[index] = runtime.Services.Clock.NowGeneral();
        _file.Save(stored with { current = dates });
    }

    /// <summary>
    /// When reward <paramref name="index"/> of the signed-in event was won on this device: noted at the
    /// grant, or kept on the shelf from an earlier visit to the same event and account (the reward came
    /// back with a sync); empty when neither knows.
    /// </summary>
    public string DateWon(GameParams record, int index)
    {
        var stored = _file.Load();
        if (DatesOf(stored, record)?.won.GetValueOrDefault(index) is { Length: > 0 } noted)
        {
            return noted;
        }

        return VisitOf(stored, record)?.rewards.FirstOrDefault(r => r.index == index)?.won ?? "";
    }

    /// <summary>The shelf's keepsake of the signed-in event and account, from an earlier visit; null when there is none.</summary>
    public PastEvent? EarlierVisit(GameParams record) => VisitOf(_file.Load(), record);

    private static PastEvent? VisitOf(KeepsakeFile.Stored stored, GameParams record) =>
        stored.past.FirstOrDefault(e => e.eventName == record.curEvent && e.account == record.nearLogin);

    /// <summary>
    /// Keeps the won rewards of the signed-in event when the next sign-in is for another event or
    /// account; nothing happens for the same one, or when nothing was won. An event left a second time
    /// is merged into its earlier keepsake and becomes the newest. False when the keepsake could not be
    /// written (the rewards stay on the server, and a sync after signing in there again brings them back).
    /// </summary>
    public bool KeepEventLeft(GameParams record, string nextEvent, string nextAccount)
    {
        if (record.nftList.Count == 0 || (record.curEvent == nextEvent && record.nearLogin == nextAccount))
        {
            return true;
        }

        var stored = _file.Load();
        var dates = DatesOf(stored, record);
        var next = stored.nextPicture;
        var rewards = new List<PastReward>();
        foreach (var reward in record.nftList.Where(r => r.index is >= 0 and < GameParams.MaxRewards).DistinctBy(r => r.index))
        {
            var picture = CopyPicture(reward.index, next++);
            rewards.Add(new PastReward(reward.index, reward.title ?? "", reward.description ?? "", dates?.won.GetValueOrDefault(reward.index) ?? "", picture));
        }
        var copies = rewards.Select(r => r.picture).ToList();
        // Pictures the new file no longer names; deleted only once it is written, so a refused write leaves the old file whole.
        var replaced = new List<string>();
        var past = stored.past.ToList();
        if (past.FirstOrDefault(e => e.eventName == record.curEvent && e.account == record.nearLogin) is { } earlier)
        {
            past.Remove(earlier);
            var kept = new HashSet<int>(rewards.Select(r => r.index));
            foreach (var old in earlier.rewards)
            {
                if (kept.Contains(old.index))
                {
                    replaced.Add(old.picture);
                }
                else
                {
                    rewards.Add(old);
                }
            }
        }
        past.Insert(0, new PastEvent(record.curEvent, record.nearLogin, runtime.Services.Clock.NowGeneral(), rewards));
        // At the cap the oldest event gives way, so the file always reads back at the next start.
        var updated = new KeepsakeFile.Stored(KeepsakeFile.Version, next, null, past);
        while (past.Count > 1 && !_file.Fits(updated))
        {
            Log.Info($"The oldest past event \u201C{past[^1].eventName}\u201D gives way to the newest");
            replaced.AddRange(past[^1].rewards.Select(r => r.picture));
            past.RemoveAt(past.Count - 1);
        }
        if (!_file.Save(updated))
        {
            foreach (var copy in copies)
            {
                DeletePicture(copy);
            }

            return false;
        }
        foreach (var picture in replaced)
        {
            DeletePicture(picture);
        }

        Log.Info($"The {rewards.Count} rewards of \u201C{record.curEvent}\u201D are kept among the past events");
        return true;
    }

    /// <summary>Forgets every keepsake and its pictures, as a log-out does.</summary>
    public void Clear()
    {
        var stored = _file.Load();
        foreach (var reward in stored.past.SelectMany(e => e.rewards))
        {
            DeletePicture(reward.picture);
        }

        if (Folder.Exists(_file.FilePath))
        {
            TryDelete(_file.FilePath);
        }
    }

    private static WonDates? DatesOf(KeepsakeFile.Stored stored, GameParams record) =>
        stored.current is { } c && c.eventName == record.curEvent && c.account == record.nearLogin ? c : null;

    /// <summary>Copies the cached picture's bytes as they are; a missing one leaves the keepsake without a picture.</summary>
    private string CopyPicture(int index, int number)
    {
        var source = Folder.PathOf(PictureCache.FileName(index));
        var name = $"keepsake-{number.ToString(CultureInfo.InvariantCulture)}.png";
        try
        {
            if (!Folder.Exists(source))
            {
                return "";
            }

            Folder.WriteAllBytes(Folder.PathOf(name), Folder.ReadAllBytes(source));
            return name;
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            Log.Warning($"The picture of reward {index} could not be kept with its past event ({ex.Message})");
            return "";
        }
    }

    private void DeletePicture(string name)
    {
        // Only the archive's own copies, never a path from elsewhere.
        if (name.StartsWith("keepsake-", StringComparison.Ordinal) && !name.Contains('/') && Folder.Exists(Folder.PathOf(name)))
        {
            TryDelete(Folder.PathOf(name));
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            Folder.Delete(path);
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            Log.Warning($"Could not delete {path} ({ex.Message}); the file stays in the data folder");
        }
    }
}
