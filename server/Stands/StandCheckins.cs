using Keepsake.Server.Rewards;

namespace Keepsake.Server.Stands;

/// <summary>
/// Judges the stand side of a check-in. A stand code counts for its own step, the one before (a phone
/// that read it as the screen changed) and until the stand's grace after its step ended (a check-in the
/// app kept offline and sent later); one step ahead is taken too, for instances whose clocks differ by
/// a little. Later codes are refused as expired and counted: a burst of them is what a shared photo of
/// the screen looks like. A printed code of a reward that has a stand is refused with the reason.
/// </summary>
public sealed class StandCheckins
{
    private readonly StandStore _store;
    private readonly TimeProvider _clock;
    private readonly ReadCache<string, StandCounts?> _byId;
    private readonly ReadCache<(string EventName, int Index), StandCounts?> _byReward;

    public StandCheckins(StandStore store, TimeProvider clock, TimeSpan cacheLifetime)
    {
        _store = store;
        _clock = clock;
        _byId = new(clock, cacheLifetime, 10_000);
        _byReward = new(clock, cacheLifetime, 10_000);
    }

    /// <summary>The verdict on a stand code; null for text that is no stand code, which the printed codes' rules judge.</summary>
    public async Task<StandVerdict?> JudgeCodeAsync(string code, CancellationToken ct)
    {
        if (!StandCode.TryParse(code, out var standId, out var step, out var mac))
        {
            return null;
        }
        var stand = (await _byId.GetOrLoadAsync(standId, _store.FindAsync, ct))?.Stand;
        if (stand is null || !StandCode.IsGenuine(stand, step, mac))
        {
            return StandVerdict.Unknown;
        }
        var now = _clock.GetUtcNow();
        var current = stand.StepAt(now);
        if (step > current + 1)
        {
            // Not shown by any screen yet: only someone holding the secret could have made it.
            return StandVerdict.Unknown;
        }
        var accepted = step >= current - 1 || now <= stand.EndOf(step) + stand.Grace;
        // Counted whether or not the caller still waits: the organiser's figures must not miss one.
        await _store.CountAsync(stand.Id, accepted, CancellationToken.None);
        return accepted
            ? new StandVerdict(stand.EventName, stand.RewardIndex, null)
            : new StandVerdict(null, stand.RewardIndex, StandVerdict.Expired);
    }

    /// <summary>Whether the reward takes its check-ins at a stand, so that its printed codes grant nothing.</summary>
    public async Task<bool> HasStandAsync(string eventName, int rewardIndex, CancellationToken ct) =>
        await _byReward.GetOrLoadAsync((eventName, rewardIndex), (key, token) => _store.FindAsync(key.EventName, key.Index, token), ct) is not null;
}
