namespace Keepsake.App.Platform;

/// <summary>A decode that is done already.</summary>
public sealed class DecodedPicture(Picture? picture) : IPendingPicture
{
    public bool IsDone => true;
    public Picture? Picture { get; } = picture;
}
