namespace Keepsake.Server.Badges;

/// <summary>What the verify page tells: "valid", "invalid" or "revoked", and for a badge of ours what it is for.</summary>
public sealed record BadgeVerdict(string Verdict, string? Reason, string? Reward = null, string? EventName = null, string? Date = null)
{
    public const string Valid = "valid";
    public const string Invalid = "invalid";
    public const string Revoked = "revoked";
}
