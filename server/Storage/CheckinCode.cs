namespace Keepsake.Server.Storage;

/// <summary>The text of a check-in QR code and the reward it grants.</summary>
public sealed record CheckinCode(string Code, string EventName, int RewardIndex);
