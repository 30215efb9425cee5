namespace Keepsake.Server.Storage;

/// <summary>
/// What has happened at an event so far, as the organiser's dashboard shows it: how many accounts are
/// enrolled, how often each reward was granted (in all and since a given time), and the latest grants.
/// </summary>
public sealed record EventActivity(long EnrolledAccounts, IReadOnlyList<RewardGrantCount> GrantsPerReward, IReadOnlyList<GrantRecord> RecentGrants)
{
    public long GrantsInTotal => GrantsPerReward.Sum(reward => reward.Total);

    public long GrantsSince => GrantsPerReward.Sum(reward => reward.Since);
}
