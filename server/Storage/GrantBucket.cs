namespace Keepsake.Server.Storage;

/// <summary>How many grants of one reward were made in one minute (minutes counted from 1970 in UTC).</summary>
public sealed record GrantBucket(int RewardIndex, long Minute, long Count)
{
    public const long MillisecondsPerMinute = 60_000;
}
