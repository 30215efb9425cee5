using System.Text.Json;
using Keepsake.App.Platform;

namespace Keepsake.App.Record;

/// <summary>
/// Holds the one shared player record and keeps it under the preference key "player". Every part of
/// the app reads and changes <see cref="playerParams"/> in place and calls <see cref="Save"/> after each
/// change that must survive.
/// </summary>
public sealed class PlayerRecordStore
{
    public const string Key = "player";

    private readonly IPreferenceStore _prefs;
    private readonly ILog _log;
    private bool _savesHeld;
    private int _together;
    private bool _savedTogether;

    public PlayerRecordStore(IPreferenceStore prefs, ILog log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>The shared record; replaced only by <see cref="Load"/>.</summary>
    public GameParams playerParams { get; private set; } = new();

    /// <summary>
    /// Reads the stored record, or starts and saves a new one when there is none. A stored text that
    /// cannot be read is kept as a backup, named in a warning, and a new record takes its place.
    /// </summary>
    public void Load()
    {
        _savesHeld = false;
        if (!_prefs.HasKey(Key))
        {
            playerParams = new GameParams();
            Save();
            return;
        }
        var text = _prefs.GetString(Key);
        try
        {
            playerParams = Normalise(RecordJson.Read<GameParams>(text));
            DropOverlongNames(playerParams);
        }
        catch (JsonException ex)
        {
            var kept = _prefs.SaveBackup(Key, text);
            // The parser's message can quote the stored text, so only its position goes to the log.
            _log.Warning($"The stored player record could not be read (at line {ex.LineNumber}, byte {ex.BytePositionInLine}); it was kept at {kept} and a new record was started");
            playerParams = new GameParams();
            Save();
        }
    }

    /// <summary>
    /// Told when a save could not be written (a full or read-only disk). The record in memory stays as
    /// it is and the next save writes it whole, so the caller goes on; only the visitor must hear of it.
    /// </summary>
    public Action<Exception>? SaveFailed { get; set; }

    /// <summary>Writes the whole record as it is now. Nothing of it goes to the log.</summary>
    public void Save()
    {
        if (_savesHeld)
        {
            return;
        }

        if (_together > 0)
        {
            _savedTogether = true;
            return;
        }
        try
        {
            _prefs.SetString(Key, RecordJson.Write(playerParams));
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            _log.Warning($"The player record could not be saved ({ex.GetType().Name}: {ex.Message}); it is kept in memory and written whole at the next save");
            SaveFailed?.Invoke(ex);
        }
    }

    /// <summary>
    /// Saves asked for until the returned scope ends are written once, as the record then is: a step that
    /// changes the record in several places in a row (a sign-in's count answer saves the event, clears the
    /// progress and saves the count) makes one durable write instead of one each, and no file ever holds
    /// the half-way state between them. Scopes nest; the outermost one writes.
    /// </summary>
    public IDisposable SavesTogether()
    {
        _together++;
        return new Together(this);
    }

    private sealed class Together(PlayerRecordStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            if (--store._together > 0 || !store._savedTogether)
            {
                return;
            }

            store._savedTogether = false;
            store.Save();
        }
    }

    /// <summary>
    /// Used when the stored record has just been deleted and a fresh tree is on its way: until the next
    /// <see cref="Load"/>, saves of the old record are dropped, so nothing brings it back.
    /// </summary>
    public void HoldSavesUntilLoad() => _savesHeld = true;

    /// <summary>Resets the progress of the current event (won flags, achievements, history, won list) and saves.</summary>
    public void ClearPartPrefs()
    {
        var p = playerParams;
        Array.Fill(p.myNFT, false);
        Array.Fill(p.myAch, false);
        Array.Fill(p.myHistory, "");
        p.nftList.Clear();
        Save();
    }

    /// <summary>
    /// Longest account id or event name a record may hold: the sign-in lets no more be typed, so a longer
    /// one comes from a damaged or tampered file, and would be sent with every request and drawn across
    /// every header. It is dropped, with a warning, and the visitor signs in again.
    /// </summary>
    public const int MaxNameChars = 256;

    private void DropOverlongNames(GameParams p)
    {
        if (p.nearLogin.Length > MaxNameChars)
        {
            _log.Warning($"The stored account id is {p.nearLogin.Length} characters long, more than {MaxNameChars}; it is dropped and the visitor signs in again");
            p.nearLogin = "";
        }
        if (p.curEvent.Length > MaxNameChars)
        {
            _log.Warning($"The stored event name is {p.curEvent.Length} characters long, more than {MaxNameChars}; it is dropped and the visitor signs in again");
            p.curEvent = "";
        }
    }

    /// <summary>Missing members read as a new record's defaults; arrays are brought to their sizes.</summary>
    private static GameParams Normalise(GameParams p)
    {
        p.playerPin ??= "";
        p.nearLogin ??= "";
        p.curEvent ??= "";
        p.myName ??= "";
        p.myDate ??= "";
        p.myEmail ??= "";
        p.myAch = Sized(p.myAch, GameParams.AchievementCount, false);
        p.myNFT = Sized(p.myNFT, GameParams.MaxRewards, false);
        p.myShareSetting = Sized(p.myShareSetting, GameParams.ShareSettingCount, false);
        p.myHistory = Sized(p.myHistory, GameParams.HistoryLength, "");
        for (var i = 0; i < p.myHistory.Length; i++)
        {
            p.myHistory[i] ??= "";
        }

        p.nftList = (p.nftList ?? new()).Where(r => r is not null).ToList();
        foreach (var r in p.nftList)
        {
            r.title ??= "";
            r.description ??= "";
        }
        return p;
    }

    private static T[] Sized<T>(T[]? array, int size, T fill)
    {
        var result = Enumerable.Repeat(fill, size).ToArray();
        if (array is not null)
        {
            Array.Copy(array, result, Math.Min(array.Length, size));
        }

        return result;
    }
}
