namespace Keepsake.Server.Storage;

/// <summary>How often one reward of an event was granted: in all, and since the time the count was asked for.</summary>
public sealed record RewardGrantCount(int RewardIndex, long Total, long Since);
