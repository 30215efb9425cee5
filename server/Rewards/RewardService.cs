using Keepsake.Server.Stands;
using Keepsake.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Rewards;

/// <summary>
/// The rules behind the app's requests: which event an account belongs to, what a check-in grants and
/// what an account has won. Immutable-in-practice data (codes, rewards, enrollments) is read through
/// short-lived caches; grants always go to the store.
/// </summary>
public sealed class RewardService
{
    private const int MaxCacheEntries = 200_000;

    // A visitor checks in every few minutes, so with the others' lifetime nearly every check-in would
    // read its enrolment from storage. An enrolment changes only when an organiser moves the account;
    // a check-in with a code of another event reads it again, so only the count and links requests
    // may see the old event, for at most this many lifetimes.
    private const int EnrollmentLifetimeFactor = 24;

    private readonly IRewardStore _store;
    private readonly string _defaultEvent;
    private readonly ILogger<RewardService> _log;
    private readonly ReadCache<string, string> _enrollments;
    private readonly ReadCache<string, IReadOnlyList<RewardInfo>> _rewards;
    private readonly ReadCache<string, bool> _events;
    private readonly ReadCache<string, CheckinCode?> _codes;
    private readonly ReadCache<(string Account, string EventName, int Index), bool> _knownGrants;
    private readonly TimeProvider _clock;
    private readonly Action<GrantRecord>? _granted;
    private readonly StandCheckins? _stands;

    /// <param name="granted">Called with each grant this service stored, once it is stored (the organiser's live view listens).</param>
    /// <param name="stands">The rules of rotating stand codes; without them every code is a printed one.</param>
    public RewardService(IRewardStore store, string defaultEvent, TimeSpan cacheLifetime, TimeProvider clock, ILogger<RewardService> log,
        Action<GrantRecord>? granted = null, StandCheckins? stands = null)
    {
        _stands = stands;
        _store = store;
        _granted = granted;
        _defaultEvent = defaultEvent;
        _clock = clock;
        _log = log;
        _enrollments = new(clock, cacheLifetime * EnrollmentLifetimeFactor, MaxCacheEntries);
        _rewards = new(clock, cacheLifetime, 1_000);
        _events = new(clock, cacheLifetime, 1_000);
        _codes = new(clock, cacheLifetime, MaxCacheEntries);
        _knownGrants = new(clock, cacheLifetime, MaxCacheEntries * 5);
    }

    /// <summary>
    /// The event of the account for a count request. An account seen for the first time is enrolled
    /// (and stored) in the default event, provided that event exists.
    /// </summary>
    public async Task<string> EnrollOnSightAsync(string account, CancellationToken ct)
    {
        var enrolled = await FindEnrollmentAsync(account, ct);
        if (enrolled is not null)
        {
            return enrolled;
        }
        if (!await EventExistsAsync(_defaultEvent, ct))
        {
            return _defaultEvent;
        }
        var eventName = await _store.EnrollIfNewAsync(account, _defaultEvent, ct);
        _enrollments.Set(account, eventName);
        _log.LogInformation("Enrolled a new account in {Event}", eventName);
        return eventName;
    }

    /// <summary>The event whose rewards the account sees: its own, or the default one for an account not yet enrolled.</summary>
    public async Task<string> EventOfAsync(string account, CancellationToken ct) =>
        await FindEnrollmentAsync(account, ct) ?? _defaultEvent;

    /// <summary>Whether the event exists, as storage said a moment ago.</summary>
    public async Task<bool> EventExistsAsync(string eventName, CancellationToken ct) =>
        await _events.GetOrLoadAsync(eventName, _store.EventExistsAsync, ct);

    /// <summary>The rewards of the event in index order; empty for an event that does not exist.</summary>
    public async Task<IReadOnlyList<RewardInfo>> RewardsAsync(string eventName, CancellationToken ct) =>
        await _rewards.GetOrLoadAsync(eventName, _store.ListRewardsAsync, ct);

    /// <summary>
    /// The reward that the code grants the account, with the grant stored at most once. A code of
    /// another event, an unknown code and an account that never signed in grant nothing.
    /// </summary>
    public async Task<CheckinResult> CheckInAsync(string account, string code, CancellationToken ct)
    {
        var eventName = await FindEnrollmentAsync(account, ct);
        if (eventName is null)
        {
            return CheckinResult.Nothing;
        }
        var target = await FindTargetAsync(code, ct);
        if (target.Refusal is not null)
        {
            return CheckinResult.Refused(target.Refusal);
        }
        if (target.Code is not null && target.Code.EventName != eventName)
        {
            // The account may have been moved to the code's event since its enrolment was cached.
            eventName = await ReadEnrollmentAsync(account, ct) ?? eventName;
        }
        if (target.Code is null || target.Code.EventName != eventName)
        {
            return CheckinResult.Nothing;
        }
        var reward = (await RewardsAsync(eventName, ct)).FirstOrDefault(r => r.Index == target.Code.RewardIndex);
        if (reward is null)
        {
            return CheckinResult.Nothing;
        }
        var grantKey = (account, eventName, reward.Index);
        if (_knownGrants.TryGet(grantKey, out _))
        {
            return new CheckinResult(reward, NewlyGranted: false);
        }
        // Not cancellable: once queued, the grant is stored whether or not the caller still listens.
        var time = _clock.GetUtcNow();
        var stored = await _store.GrantAsync(account, eventName, reward.Index, time, CancellationToken.None);
        _knownGrants.Set(grantKey, true);
        if (stored)
        {
            _log.LogDebug("Granted reward {Index} of {Event}", reward.Index, eventName);
            _granted?.Invoke(new GrantRecord(account, eventName, reward.Index, time));
        }
        return new CheckinResult(reward, stored);
    }

    /// <summary>
    /// The event and reward a code names, or why it is refused: a stand code by its stand's clock, a
    /// printed code by the codes table, unless its reward takes check-ins only at its stand.
    /// </summary>
    private async Task<(CheckinCode? Code, string? Refusal)> FindTargetAsync(string code, CancellationToken ct)
    {
        if (_stands is not null && await _stands.JudgeCodeAsync(code, ct) is { } verdict)
        {
            return verdict.Accepted ? (new CheckinCode(code, verdict.EventName!, verdict.RewardIndex), null) : (null, verdict.Refusal);
        }
        var printed = await _codes.GetOrLoadAsync(code, _store.FindCodeAsync, ct);
        if (printed is not null && _stands is not null && await _stands.HasStandAsync(printed.EventName, printed.RewardIndex, ct))
        {
            return (null, StandVerdict.AtTheStand);
        }
        return (printed, null);
    }

    /// <summary>The rewards the account has won in its event, in the order they were granted.</summary>
    public async Task<IReadOnlyList<RewardInfo>> WonAsync(string account, CancellationToken ct)
    {
        var eventName = await FindEnrollmentAsync(account, ct);
        if (eventName is null)
        {
            return [];
        }
        var grants = await _store.ListGrantsAsync(eventName, account, ct);
        var rewards = await RewardsAsync(eventName, ct);
        return grants
            .Select(grant => rewards.FirstOrDefault(r => r.Index == grant.RewardIndex))
            .OfType<RewardInfo>()
            .ToList();
    }

    private async Task<string?> FindEnrollmentAsync(string account, CancellationToken ct)
    {
        if (_enrollments.TryGet(account, out var cached))
        {
            return cached;
        }
        return await ReadEnrollmentAsync(account, ct);
    }

    private async Task<string?> ReadEnrollmentAsync(string account, CancellationToken ct)
    {
        // Only known enrollments are cached: an account that signs in through another instance
        // must be recognised here at once.
        var eventName = await _store.FindEnrollmentAsync(account, ct);
        if (eventName is not null)
        {
            _enrollments.Set(account, eventName);
        }
        return eventName;
    }
}
