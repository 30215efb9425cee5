using Keepsake.Server.Codes;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Organiser;

/// <summary>
/// The organiser's changes to events, rewards, codes and enrollments, with the checks that keep the
/// data answerable to the app: rewards numbered from 0 without gaps, pictures that are real PNGs.
/// </summary>
public sealed class EventCatalog(IRewardStore store)
{
    public const int MaxEventNameLength = 64;
    public const int MaxTitleLength = 100;
    public const int MaxDescriptionLength = 2000;
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    /// <summary>The app shows the square of this side at the picture's origin.</summary>
    public const int PictureSide = 450;
    public const int MaxCodesPerCall = 10_000;

    public async Task<bool> CreateEventAsync(string eventName, CancellationToken ct = default)
    {
        CheckEventName(eventName);
        return await store.CreateEventAsync(eventName, ct);
    }

    /// <summary>
    /// Adds the reward or replaces the one of its index; a new reward must take the next free index. A
    /// picture the app would not show whole is fitted first; the returned line says so (null otherwise).
    /// </summary>
    public async Task<string?> AddRewardAsync(string eventName, RewardInfo reward, byte[] picturePng, CancellationToken ct = default)
    {
        await RequireEventAsync(eventName, ct);
        if (reward.Index < 0 || reward.Index > RewardInfo.MaxIndex)
        {
            throw new OrganiserError($"A reward index runs from 0 to {RewardInfo.MaxIndex}.");
        }
        var count = (await store.ListRewardsAsync(eventName, ct)).Count;
        if (reward.Index > count)
        {
            // The app reads picture i of the links answer as reward i, so a gap would shift every later one.
            throw new OrganiserError($"Event \"{eventName}\" has {Plural.Of(count, "reward")}; the next new one takes index {count}.");
        }
        CheckText(reward.Title, "title", MaxTitleLength, allowEmpty: false);
        CheckText(reward.Description, "description", MaxDescriptionLength, allowEmpty: true, allowLineBreaks: true);
        (var stored, var note) = RewardPicture.Fit(picturePng);
        await store.PutRewardAsync(eventName, reward, stored, ct);
        return note;
    }

    /// <summary>The index a new reward of the event takes: the one after the last.</summary>
    public async Task<int> NextIndexAsync(string eventName, CancellationToken ct = default)
    {
        await RequireEventAsync(eventName, ct);
        var count = (await store.ListRewardsAsync(eventName, ct)).Count;
        return count <= RewardInfo.MaxIndex
            ? count
            : throw new OrganiserError($"Event \"{eventName}\" has {count} rewards, as many as the app can show; replace one with --index.");
    }

    public async Task<IReadOnlyList<CheckinCode>> ListCodesAsync(string eventName, CancellationToken ct = default)
    {
        await RequireEventAsync(eventName, ct);
        return await store.ListCodesAsync(eventName, ct);
    }

    public async Task<IReadOnlyList<GrantRecord>> ListGrantsAsync(string? eventName, string? account, CancellationToken ct = default)
    {
        if (eventName is not null)
        {
            await RequireEventAsync(eventName, ct);
        }
        return await store.ListGrantsAsync(eventName, account, ct);
    }

    /// <summary>Mints <paramref name="count"/> new codes for the reward, or for every reward when the index is null, and stores them.</summary>
    public async Task<IReadOnlyList<CheckinCode>> MintCodesAsync(string eventName, int? rewardIndex, int count, CancellationToken ct = default)
    {
        var drawn = await DrawCodesAsync(eventName, rewardIndex, count, ct);
        await StoreCodesAsync(drawn, ct);
        return drawn;
    }

    /// <summary>
    /// New codes for the reward, or for every reward when the index is null, drawn but not stored yet: the
    /// organiser's files can be written first, so that no code is redeemable without its card.
    /// </summary>
    public async Task<IReadOnlyList<CheckinCode>> DrawCodesAsync(string eventName, int? rewardIndex, int count, CancellationToken ct = default)
    {
        await RequireEventAsync(eventName, ct);
        if (count < 1 || count > MaxCodesPerCall)
        {
            throw new OrganiserError($"The number of codes runs from 1 to {MaxCodesPerCall}.");
        }
        var rewards = await store.ListRewardsAsync(eventName, ct);
        var targets = rewardIndex is int index
            ? rewards.Where(r => r.Index == index)
            : rewards;
        if (!targets.Any())
        {
            throw new OrganiserError(rewardIndex is null
                ? $"Event \"{eventName}\" has no rewards yet."
                : $"Event \"{eventName}\" has no reward {rewardIndex}.");
        }
        HashSet<string> texts = new(StringComparer.Ordinal);
        List<CheckinCode> drawn = [];
        foreach (var reward in targets)
        {
            for (var i = 0; i < count; i++)
            {
                string text;
                do
                {
                    text = CodeMinter.NewCode();
                }
                while (!texts.Add(text));
                drawn.Add(new CheckinCode(text, eventName, reward.Index));
            }
        }
        return drawn;
    }

    /// <summary>Stores drawn codes, all or none. 80 random bits make a clash with a stored code all but impossible; one fails the whole run.</summary>
    public async Task StoreCodesAsync(IReadOnlyList<CheckinCode> drawn, CancellationToken ct = default)
    {
        if (!await store.AddCodesAsync(drawn, ct))
        {
            throw new OrganiserError("A drawn code is taken already, so none was stored; run the command again.");
        }
    }

    public async Task EnrollAsync(IReadOnlyCollection<string> accounts, string eventName, CancellationToken ct = default)
    {
        await RequireEventAsync(eventName, ct);
        foreach (var account in accounts)
        {
            CheckText(account, "account id", 256, allowEmpty: false);
        }
        await store.EnrollAsync(accounts, eventName, ct);
    }

    private async Task RequireEventAsync(string eventName, CancellationToken ct)
    {
        if (!await store.EventExistsAsync(eventName, ct))
        {
            throw new OrganiserError($"There is no event \"{eventName}\"; create it first.");
        }
    }

    private static void CheckEventName(string eventName)
    {
        CheckText(eventName, "event name", MaxEventNameLength, allowEmpty: false);
        if (eventName.Contains('/') || eventName.Contains('\\') || eventName.Trim() != eventName)
        {
            throw new OrganiserError("An event name has no slashes and no spaces at its ends.");
        }
    }

    private static void CheckText(string text, string what, int maxLength, bool allowEmpty, bool allowLineBreaks = false)
    {
        if (!allowEmpty && string.IsNullOrWhiteSpace(text))
        {
            throw new OrganiserError($"The {what} is empty.");
        }
        if (text.Length > maxLength)
        {
            throw new OrganiserError($"The {what} is longer than {maxLength} characters.");
        }
        if (text.Any(c => char.IsControl(c) && !(allowLineBreaks && c == '\n')))
        {
            throw new OrganiserError($"The {what} holds control characters.");
        }
    }
}
