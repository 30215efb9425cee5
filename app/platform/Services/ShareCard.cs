namespace Keepsake.App.Platform;

/// <summary>
/// What a share card of a won reward shows, and nothing more: the painter draws exactly these texts and
/// the picture. Whoever builds one decides what may leave the device (never the account id, the PIN, or
/// a profile field whose share switch is off). <see cref="Badge"/>, when not empty, is the reward's signed
/// badge, baked into the PNG so that the card itself can be verified; it names no account.
/// </summary>
public sealed record ShareCard(Picture? Picture, string Title, string Description, string EventName, string DateWon, string CollectedBy,
    string Badge = "")
{
    public const int Width = 1080;
    public const int Height = 1350;

    /// <summary>Every text the card shows, in drawing order; empty ones are left out.</summary>
    public IReadOnlyList<string> Texts =>
        new[] { EventName, Title, Description, DateWon, CollectedBy }.Where(t => t.Length > 0).ToList();
}
