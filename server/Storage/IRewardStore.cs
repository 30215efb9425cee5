namespace Keepsake.Server.Storage;

/// <summary>
/// Everything the server keeps. Implementations are safe to call from many requests at once and keep
/// no state that another server instance over the same database would need.
/// </summary>
public interface IRewardStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing; runs once before the store is used.</summary>
    Task EnsureSchemaAsync(CancellationToken ct = default);

    /// <summary>Adds the event; returns false when an event of that name already exists.</summary>
    Task<bool> CreateEventAsync(string eventName, CancellationToken ct = default);

    Task<bool> EventExistsAsync(string eventName, CancellationToken ct = default);

    Task<IReadOnlyList<string>> ListEventsAsync(CancellationToken ct = default);

    /// <summary>Adds the reward, or replaces the one with the same event and index.</summary>
    Task PutRewardAsync(string eventName, RewardInfo reward, byte[] picturePng, CancellationToken ct = default);

    /// <summary>The event's rewards without their pictures, in index order.</summary>
    Task<IReadOnlyList<RewardInfo>> ListRewardsAsync(string eventName, CancellationToken ct = default);

    /// <summary>The PNG bytes of one reward picture, or null when there is no such reward.</summary>
    Task<byte[]?> GetPictureAsync(string eventName, int index, CancellationToken ct = default);

    /// <summary>Stores a minted check-in code; returns false when the code text is already taken.</summary>
    Task<bool> AddCodeAsync(CheckinCode code, CancellationToken ct = default);

    /// <summary>Stores the codes in one transaction: all of them, or none when one is taken already (false) or the write fails.</summary>
    Task<bool> AddCodesAsync(IReadOnlyList<CheckinCode> codes, CancellationToken ct = default);

    Task<CheckinCode?> FindCodeAsync(string code, CancellationToken ct = default);

    /// <summary>The event's check-in codes ordered by reward index, then by minting order.</summary>
    Task<IReadOnlyList<CheckinCode>> ListCodesAsync(string eventName, CancellationToken ct = default);

    /// <summary>Enrolls the accounts in the event, moving any that were enrolled elsewhere.</summary>
    Task EnrollAsync(IReadOnlyCollection<string> accounts, string eventName, CancellationToken ct = default);

    /// <summary>
    /// Enrolls the account in the event unless it is enrolled already, and returns the event the account
    /// is enrolled in afterwards.
    /// </summary>
    Task<string> EnrollIfNewAsync(string account, string eventName, CancellationToken ct = default);

    /// <summary>The event the account is enrolled in, or null for an account never seen.</summary>
    Task<string?> FindEnrollmentAsync(string account, CancellationToken ct = default);

    /// <summary>
    /// Records that the account won the reward, at most once per account, event and reward even under
    /// concurrent calls. Returns true when this call stored the grant, false when it existed already.
    /// </summary>
    Task<bool> GrantAsync(string account, string eventName, int index, DateTimeOffset time, CancellationToken ct = default);

    /// <summary>Grants in the order they were stored, filtered by event and/or account when given.</summary>
    Task<IReadOnlyList<GrantRecord>> ListGrantsAsync(string? eventName = null, string? account = null, CancellationToken ct = default);

    /// <summary>
    /// The event's enrolled accounts, its grants per reward (only rewards granted at least once; in all
    /// and at or after <paramref name="since"/>) and its last <paramref name="recentCount"/> grants, newest first.
    /// </summary>
    Task<EventActivity> GetActivityAsync(string eventName, DateTimeOffset since, int recentCount, CancellationToken ct = default);

    /// <summary>How many accounts are enrolled in the event.</summary>
    Task<long> CountEnrolledAsync(string eventName, CancellationToken ct = default);

    /// <summary>The event's last <paramref name="count"/> grants, newest first.</summary>
    Task<IReadOnlyList<GrantRecord>> ListRecentGrantsAsync(string eventName, int count, CancellationToken ct = default);

    /// <summary>The id of the event's latest grant (ids grow in the order grants are stored), 0 when it has none.</summary>
    Task<long> LastGrantIdAsync(string eventName, CancellationToken ct = default);

    /// <summary>
    /// The event's grants whose id is above <paramref name="afterId"/> and at most <paramref name="upToId"/>,
    /// counted per reward and per minute they were granted in. One short read, whatever the event's size,
    /// as long as the range is.
    /// </summary>
    Task<IReadOnlyList<GrantBucket>> CountGrantsAsync(string eventName, long afterId, long upToId, CancellationToken ct = default);
}
