namespace Keepsake.Server.Storage;

/// <summary>A reward of an event as the app sees it; its picture travels separately.</summary>
public sealed record RewardInfo(int Index, string Title, string Description)
{
    /// <summary>Reward indexes the app has room for.</summary>
    public const int MaxIndex = 29;
}
