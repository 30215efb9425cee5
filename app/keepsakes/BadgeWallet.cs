using System.Text.Json;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Keepsakes;

/// <summary>
/// The signed badges (Open Badges credentials, as VC-JWT text) that the server sends with the rewards
/// of check-in and sync answers, kept in "badges.json" in the data folder, apart from the player record,
/// by event, account and reward. Badges of events left behind stay, like the keepsakes; only log-out and
/// the PIN reset forget them. A server that sends none leaves everything as it was.
/// </summary>
public sealed class BadgeWallet(AppRuntime runtime)
{
    public const string FileName = "badges.json";

    /// <summary>The reward object member that carries a badge.</summary>
    public const string Member = "credential";

    /// <summary>A compact JWS of a badge is a few kilobytes; anything far longer is no badge of ours.</summary>
    public const int MaxBadgeChars = 16 * 1024;

    private const int MaxBadges = 1000;

    private readonly GuardedJsonFile<Stored> _file = new(runtime.Services.DataFolder, runtime.Services.Log, FileName, "badges", 20 << 20);

    public sealed record Entry(string eventName, string account, int index, string credential);

    public sealed record Stored(List<Entry> badges);

    /// <summary>The badge of reward <paramref name="index"/> of the signed-in event, or null when the server sent none.</summary>
    public string? Of(GameParams record, int index) =>
        Load().badges.FirstOrDefault(b => b.eventName == record.curEvent && b.account == record.nearLogin && b.index == index)?.credential;

    /// <summary>
    /// Keeps the badges that a check-in answer (one reward object) or a sync answer (an array of them)
    /// carries for rewards of the signed-in event; a badge for a reward kept already replaces it. An
    /// answer without badges, or one that is not JSON, changes nothing.
    /// </summary>
    public void KeepFrom(GameParams record, string answer)
    {
        var found = Read(answer);
        if (found.Count == 0)
        {
            return;
        }

        var stored = Load();
        var mine = stored.badges.Where(b => b.eventName == record.curEvent && b.account == record.nearLogin).ToList();
        if (found.All(pair => mine.Any(b => b.index == pair.Key && b.credential == pair.Value)))
        {
            return;
        }

        var badges = stored.badges
            .Where(b => !(b.eventName == record.curEvent && b.account == record.nearLogin && found.ContainsKey(b.index)))
            .ToList();
        badges.AddRange(found.Select(pair => new Entry(record.curEvent, record.nearLogin, pair.Key, pair.Value)));
        if (badges.Count > MaxBadges)
        {
            badges = badges[^MaxBadges..];
        }

        _file.Save(new Stored(badges), "the badges stay on the server, and the next sync brings them back");
    }

    /// <summary>Forgets every badge (log-out, PIN reset).</summary>
    public void Clear()
    {
        var folder = runtime.Services.DataFolder;
        var path = folder.PathOf(FileName);
        try
        {
            if (folder.Exists(path))
            {
                folder.Delete(path);
            }
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            runtime.Services.Log.Warning($"The badges at {path} could not be removed ({ex.Message})");
        }
    }

    /// <summary>Reward index to badge for every reward object of the answer that carries a well-formed one.</summary>
    internal static Dictionary<int, string> Read(string answer)
    {
        Dictionary<int, string> found = [];
        try
        {
            using var document = JsonDocument.Parse(answer);
            var root = document.RootElement;
            var rewards = root.ValueKind == JsonValueKind.Array ? root.EnumerateArray().ToList() : [root];
            foreach (var reward in rewards.Where(r => r.ValueKind == JsonValueKind.Object))
            {
                if (reward.TryGetProperty("index", out var index) && index.TryGetInt32(out var i) && i is >= 0 and < GameParams.MaxRewards
                    && reward.TryGetProperty(Member, out var credential) && credential.ValueKind == JsonValueKind.String
                    && IsCompactJws(credential.GetString()!))
                {
                    found[i] = credential.GetString()!;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return [];
        }
        return found;
    }

    /// <summary>Three base64url parts separated by dots, as a signed JWT is; the app keeps it as text and checks nothing more.</summary>
    internal static bool IsCompactJws(string text) =>
        text.Length <= MaxBadgeChars && text.Split('.') is { Length: 3 } parts
        && parts.All(p => p.Length > 0 && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));

    private Stored Load() => _file.Load(s => s.badges is not null && s.badges.All(b => b is not null && IsCompactJws(b.credential ?? ""))) ?? new Stored([]);
}
