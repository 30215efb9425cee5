namespace Keepsake.Server.Storage;

/// <summary>One stored grant: the account won reward <see cref="RewardIndex"/> of the event.</summary>
public sealed record GrantRecord(string Account, string EventName, int RewardIndex, DateTimeOffset Time);
