namespace Keepsake.Server.Badges;

/// <summary>A badge as the server keeps it: which grant it is for, its VC-JWT, and whether it was revoked.</summary>
public sealed record IssuedBadge(long StatusIndex, string CredentialId, string Account, string EventName, int RewardIndex,
    string Jwt, DateTimeOffset? RevokedAt);
