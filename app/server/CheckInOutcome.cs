namespace Keepsake.App.Server;

/// <summary>What a check-in answer meant for the visitor.</summary>
public enum CheckInOutcome
{
    GrantsNothing,
    AlreadyWon,
    NewReward,
}
