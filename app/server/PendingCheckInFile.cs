using System.Text.Json;
using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// The codes still to be sent, as one small JSON file in the data folder, apart from the player record
/// (whose stored text stays as it is). A file that does not read as this format is kept aside under a
/// name of its own, with a warning, and the list starts empty: a bad file never stops the app.
/// </summary>
public sealed class PendingCheckInFile(IDataFolder folder, ILog log)
{
    public const string FileName = "pending-checkins.json";
    public const int Version = 1;

    /// <summary>More than this many waiting codes is no visitor's doing; a file claiming so is not this format.</summary>
    public const int MaxCodes = 500;

    private const int MaxFileBytes = 256 * 1024;

    private sealed record Stored(int version, List<PendingCheckIn> codes);

    public string FilePath => folder.PathOf(FileName);

    public List<PendingCheckIn> Load()
    {
        if (!folder.Exists(FilePath))
            return new();
        byte[] bytes;
        try
        {
            bytes = folder.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The waiting check-ins could not be read ({ex.Message}); the file is left as it is");
            return new();
        }
        if (Read(bytes) is { } codes)
            return codes;
        KeepAside(bytes);
        return new();
    }

    /// <summary>Writes the list, or removes the file when it is empty. False when the disk refused it.</summary>
    public bool Save(IReadOnlyList<PendingCheckIn> codes)
    {
        try
        {
            if (codes.Count == 0)
            {
                if (folder.Exists(FilePath))
                    folder.Delete(FilePath);
                return true;
            }
            folder.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(new Stored(Version, codes.ToList())));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The waiting check-ins could not be saved ({ex.Message}); they are kept in memory until the app closes");
            return false;
        }
    }

    private static List<PendingCheckIn>? Read(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(bytes);
            if (stored is null || stored.version != Version || stored.codes is null || stored.codes.Count > MaxCodes)
                return null;
            if (stored.codes.Any(c => c is null || c.account is null || c.code is null))
                return null;
            return stored.codes;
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
            var aside = folder.PathOf($"pending-checkins.unreadable-{n}.json");
            if (folder.Exists(aside))
                continue;
            try
            {
                folder.WriteAllBytes(aside, bytes);
                folder.Delete(FilePath);
                log.Warning($"The waiting check-ins file is not readable; it was kept at {aside} and the list starts empty");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The waiting check-ins file is not readable and could not be kept aside ({ex.Message}); the list starts empty");
            }
            return;
        }
        log.Warning("The waiting check-ins file is not readable; it is left as it is and the list starts empty");
    }
}
