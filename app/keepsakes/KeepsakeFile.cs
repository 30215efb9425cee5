using Keepsake.App.Platform;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The keepsakes of the device as one small JSON file in the data folder, apart from the player record
/// (whose stored text stays as it is): the past events, newest first, and the dates the rewards of the
/// current event were won. A file that does not read as this format is kept aside with a warning and
/// the keepsakes start empty.
/// </summary>
public sealed class KeepsakeFile(IDataFolder folder, ILog log)
{
    public const string FileName = "keepsakes.json";
    public const int Version = 1;
    public const int MaxEvents = 100;

    private const int MaxFileBytes = 4 * 1024 * 1024;

    public sealed record Stored(int version, int nextPicture, WonDates? current, List<PastEvent> past);

    private readonly GuardedJsonFile<Stored> _file = new(folder, log, FileName, "past events", MaxFileBytes);

    public string FilePath => _file.FilePath;

    public static Stored Empty() => new(Version, 1, null, new());

    public Stored Load() => _file.Load(IsValid) ?? Empty();

    /// <summary>Whether the keepsakes would be read back: within the count and the file's byte limit.</summary>
    public bool Fits(Stored stored) => stored.past.Count <= MaxEvents && _file.Fits(stored);

    /// <summary>Writes the keepsakes. False (with a warning) when the disk refused them or they are past the file's byte limit.</summary>
    public bool Save(Stored stored) => _file.Save(stored, "the past events stay as they were");

    private static bool IsValid(Stored stored)
    {
        if (stored.version != Version || stored.past is null || stored.past.Count > MaxEvents)
        {
            return false;
        }

        if (stored.current is { } current && (current.eventName is null || current.account is null || current.won is null))
        {
            return false;
        }

        return stored.past.All(e => e is not null && e.eventName is not null && e.account is not null && e.left is not null && e.rewards is not null
            && e.rewards.All(r => r is not null && r.title is not null && r.description is not null && r.won is not null && r.picture is not null));
    }
}
