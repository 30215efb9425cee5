namespace Keepsake.Server.Stands;

/// <summary>
/// What a stand's rules make of a check-in: the reward a current stand code names, or a refusal with
/// the reason the visitor is shown (null when the code is simply not one of ours).
/// </summary>
public sealed record StandVerdict(string? EventName, int RewardIndex, string? Refusal)
{
    public const string Expired = "This stand code has expired. Scan the code on the stand's screen now.";
    public const string AtTheStand = "This reward is checked in at its stand. Scan the code on the stand's screen.";

    public static readonly StandVerdict Unknown = new(null, -1, null);

    public bool Accepted => EventName is not null;
}
