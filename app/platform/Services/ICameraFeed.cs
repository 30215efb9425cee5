namespace Keepsake.App.Platform;

/// <summary>A live feed of the platform's default camera.</summary>
public interface ICameraFeed
{
    /// <summary>Asks for a frame size; the feed may give another, as a webcam does.</summary>
    void RequestSize(int width, int height);

    void Play();
    void Stop();
    bool IsPlaying { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>Changes whenever a new frame arrives, so views know when to refresh.</summary>
    int FrameNumber { get; }

    /// <summary>
    /// The current frame as RGBA bytes, rows counted from the bottom (Width x Height x 4). A feed may hand
    /// out the same array for as long as its frame lasts and never writes it again once handed out (a
    /// decode on a worker may still be reading it), so callers read it and never change it; a caller that
    /// needs to change the pixels copies them.
    /// </summary>
    byte[] GetPixels();

    /// <summary>
    /// What a visitor should know about this feed, said on the scanner page: the camera asked for is
    /// missing and another stands in, say. Null when there is nothing to say.
    /// </summary>
    string? Notice => null;
}
