using Keepsake.Server.Storage;

namespace Keepsake.Server.Rewards;

/// <summary>What a check-in came to: the reward the code grants (null for none), and whether this check-in stored its grant.</summary>
public sealed record CheckinResult(RewardInfo? Reward, bool NewlyGranted)
{
    public static readonly CheckinResult Nothing = new(null, false);
}
