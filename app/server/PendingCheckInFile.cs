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

    private readonly GuardedJsonFile<Stored> _file = new(folder, log, FileName, "waiting check-ins", MaxFileBytes);

    public string FilePath => _file.FilePath;

    public List<PendingCheckIn> Load() => _file.Load(IsValid)?.codes ?? new();

    /// <summary>Whether the list could be written and read back: at most <see cref="MaxCodes"/> within the file's byte limit.</summary>
    public bool Holds(IReadOnlyList<PendingCheckIn> codes) => codes.Count <= MaxCodes && _file.Fits(new Stored(Version, codes.ToList()));

    /// <summary>Writes the list, or removes the file when it is empty. False when the disk refused it.</summary>
    public bool Save(IReadOnlyList<PendingCheckIn> codes)
    {
        if (codes.Count > 0)
        {
            return _file.Save(new Stored(Version, codes.ToList()), "they are kept in memory until the app closes");
        }

        try
        {
            if (folder.Exists(FilePath))
            {
                folder.Delete(FilePath);
            }

            return true;
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            log.Warning($"The waiting check-ins could not be saved ({ex.Message}); they are kept in memory until the app closes");
            return false;
        }
    }

    private static bool IsValid(Stored stored) =>
        stored.version == Version && stored.codes is not null && stored.codes.Count <= MaxCodes
        && stored.codes.All(c => c is not null && c.account is not null && c.code is not null);
}
