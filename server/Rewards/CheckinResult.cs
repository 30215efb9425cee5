using Keepsake.Server.Storage;

namespace Keepsake.Server.Rewards;

/// <summary>
/// What a check-in came to: the reward the code grants (null for none), whether this check-in stored its
/// grant, why a code that grants nothing was refused when the visitor should know (an expired stand
/// code), and the signed badge of the grant when the server issues them.
/// </summary>
public sealed record CheckinResult(RewardInfo? Reward, bool NewlyGranted, string? Refusal = null, string? Credential = null)
{
    public static readonly CheckinResult Nothing = new(null, false);

    public static CheckinResult Refused(string reason) => new(null, false, reason);
}
