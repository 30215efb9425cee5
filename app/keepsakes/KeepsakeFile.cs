using System.Text.Json;
using Keepsake.App.Platform;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The keepsakes of the device as one small JSON file in the data folder, apart from the player record
/// (whose stored text stays as it is): the past events, newest first, and the dates the rewards of the
/// current event were won. A file that does not read as this format is kept aside under a name of its
/// own, with a warning, and the keepsakes start empty: a bad file never stops the app.
/// </summary>
public sealed class KeepsakeFile(IDataFolder folder, ILog log)
{
    public const string FileName = "keepsakes.json";
    public const int Version = 1;
    public const int MaxEvents = 100;

    private const int MaxFileBytes = 4 * 1024 * 1024;

    public sealed record Stored(int version, int nextPicture, WonDates? current, List<PastEvent> past);

    public string FilePath => folder.PathOf(FileName);

    public static Stored Empty() => new(Version, 1, null, new());

    public Stored Load()
    {
        if (!folder.Exists(FilePath))
            return Empty();
        byte[] bytes;
        try
        {
            bytes = folder.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The past events could not be read ({ex.Message}); the file is left as it is");
            return Empty();
        }
        if (Read(bytes) is { } stored)
            return stored;
        KeepAside(bytes);
        return Empty();
    }

    /// <summary>Writes the keepsakes. False (with a warning) when the disk refused them.</summary>
    public bool Save(Stored stored)
    {
        try
        {
            folder.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(stored));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The past events could not be saved ({ex.Message})");
            return false;
        }
    }

    private static Stored? Read(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(bytes);
            if (stored is null || stored.version != Version || stored.past is null || stored.past.Count > MaxEvents)
                return null;
            if (stored.current is { } current && (current.eventName is null || current.account is null || current.won is null))
                return null;
            if (stored.past.Any(e => e is null || e.eventName is null || e.account is null || e.left is null || e.rewards is null
                    || e.rewards.Any(r => r is null || r.title is null || r.description is null || r.won is null || r.picture is null)))
                return null;
            return stored;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void KeepAside(byte[] bytes)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = folder.PathOf($"keepsakes.unreadable-{n}.json");
            if (folder.Exists(aside))
                continue;
            try
            {
                folder.WriteAllBytes(aside, bytes);
                folder.Delete(FilePath);
                log.Warning($"The past events file is not readable; it was kept at {aside} and the past events start empty");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The past events file is not readable and could not be kept aside ({ex.Message}); the past events start empty");
            }
            return;
        }
        log.Warning("The past events file is not readable; it is left as it is and the past events start empty");
    }
}
