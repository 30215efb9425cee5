namespace Keepsake.App.Platform;

/// <summary>A picture being decoded off the frame loop; <see cref="Picture"/> is read once it is done.</summary>
public interface IPendingPicture : IPendingWork
{
    /// <summary>The decoded picture; null while not done, and when the bytes are no picture.</summary>
    Picture? Picture { get; }
}
