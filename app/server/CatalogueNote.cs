using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// Which event and account the cached reward pictures and their count belong to, as a small JSON file
/// beside them (the player record's text stays as it is). The sign-in re-uses the cache only when the
/// note names the pair typed in; without it, the cache may hold another event's pictures.
/// </summary>
public sealed class CatalogueNote(IDataFolder folder, ILog log)
{
    public const string FileName = "catalogue.json";

    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The note's contents; the JSON members are "event", "account" and "count".</summary>
    public sealed record Stored(string @event, string account, int count);

    private readonly GuardedJsonFile<Stored> _file = new(folder, log, FileName, "picture cache's note", MaxFileBytes);

    public string FilePath => _file.FilePath;

    public Stored? Read() => _file.Load(s => s.@event is not null && s.account is not null);

    /// <summary>Whether the cache holds the catalogue of this pair with this count.</summary>
    public bool Matches(string eventName, string account, int count) =>
        Read() is { } note && note.@event == eventName && note.account == account && note.count == count;

    /// <summary>Notes the pair whose count was just taken; its pictures are written as they arrive. False when the disk refused it.</summary>
    public bool Write(string eventName, string account, int count) =>
        _file.Save(new Stored(eventName, account, count), "the cached pictures are fetched again at the next sign-in");

    public void Remove()
    {
        try
        {
            if (folder.Exists(FilePath))
            {
                folder.Delete(FilePath);
            }
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            log.Warning($"The picture cache's note could not be removed ({ex.Message}); the next sign-in may fetch the pictures again");
        }
    }
}
