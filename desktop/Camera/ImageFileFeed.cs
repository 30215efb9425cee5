using Keepsake.App.Platform;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// A virtual camera that films one picture: frames have the requested size (the picture fitted inside it),
/// or the picture's own size when none was requested.
/// </summary>
internal sealed class ImageFileFeed : ICameraFeed
{
    private readonly Picture _picture;
    private byte[] _frame = [];
    private int _requestedWidth;
    private int _requestedHeight;

    public ImageFileFeed(Picture picture) => _picture = picture;

    public bool IsPlaying { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int FrameNumber { get; private set; }

    public void RequestSize(int width, int height)
    {
        _requestedWidth = width;
        _requestedHeight = height;
    }

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        var (w, h) = _requestedWidth > 0 && _requestedHeight > 0
            ? (_requestedWidth, _requestedHeight)
            : (_picture.Width, _picture.Height);
        if (w != Width || h != Height || _frame.Length == 0)
        {
            _frame = w == _picture.Width && h == _picture.Height ? _picture.Pixels.ToArray() : FrameFit.Contain(_picture, w, h);
            Width = w;
            Height = h;
        }
        FrameNumber++;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public byte[] GetPixels() => _frame.Length > 0 ? _frame : LatestFrame.BlackFrame(Math.Max(1, Width), Math.Max(1, Height));
}
