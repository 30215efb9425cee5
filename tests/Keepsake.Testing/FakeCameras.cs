using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>Cameras that show a given picture (or a plain grey frame), recording every feed made.</summary>
public sealed class FakeCameras : ICameraDevices
{
    public List<FakeCameraFeed> Feeds { get; } = new();

    /// <summary>The frame the next feeds show; null gives a grey frame of the requested size.</summary>
    public Picture? Frame { get; set; }

    /// <summary>The size a feed gives whatever is asked (as a webcam may); null gives the requested size.</summary>
    public (int Width, int Height)? NativeSize { get; set; }

    public ICameraFeed CreateDefault()
    {
        var feed = new FakeCameraFeed(this);
        Feeds.Add(feed);
        return feed;
    }
}

public sealed class FakeCameraFeed : ICameraFeed
{
    private readonly FakeCameras _cameras;
    private int _requestedWidth = 640;
    private int _requestedHeight = 480;

    internal FakeCameraFeed(FakeCameras cameras) => _cameras = cameras;

    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }
    public int StopCount { get; private set; }

    public int Width => _cameras.Frame?.Width ?? _cameras.NativeSize?.Width ?? _requestedWidth;
    public int Height => _cameras.Frame?.Height ?? _cameras.NativeSize?.Height ?? _requestedHeight;
    public int FrameNumber { get; private set; }

    public void RequestSize(int width, int height)
    {
        _requestedWidth = width;
        _requestedHeight = height;
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        FrameNumber++;
    }

    public void Stop()
    {
        IsPlaying = false;
        StopCount++;
    }

    public byte[] GetPixels()
    {
        if (_cameras.Frame is { } frame)
        {
            return frame.Pixels.ToArray();
        }

        var pixels = new byte[Width * Height * 4];
        Array.Fill(pixels, (byte)128);
        return pixels;
    }
}
