using System.Diagnostics;
using Keepsake.App.Platform;
using OpenCvSharp;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// A feed read from an OpenCV capture (a webcam or a video file) on a background thread, so the frame loop
/// never waits on the device; the frame loop always gets the latest frame. <see cref="Stop"/> ends the
/// thread and releases the device, so a stopped feed holds no camera.
/// </summary>
internal sealed class CaptureFeed : ICameraFeed
{
    private readonly Func<VideoCapture> _open;
    private readonly bool _isFile;
    private readonly ILog _log;
    private readonly string _what;
    private readonly LatestFrame _frame = new();
    private int _requestedWidth;
    private int _requestedHeight;
    private Thread? _thread;
    private volatile bool _stopping;

    /// <param name="open">Opens the capture; a capture that is not opened counts as a failure.</param>
    /// <param name="isFile">A video file: paced at its own frame rate and played in a loop.</param>
    public CaptureFeed(Func<VideoCapture> open, bool isFile, string what, ILog log)
    {
        _open = open;
        _isFile = isFile;
        _what = what;
        _log = log;
    }

    public bool IsPlaying { get; private set; }
    public int Width => _frame.Width;
    public int Height => _frame.Height;
    public int FrameNumber => _frame.Number;

    public void RequestSize(int width, int height)
    {
        _requestedWidth = width;
        _requestedHeight = height;
    }

    /// <summary>
    /// Opens the device at once (so width and height are known when this returns) and starts grabbing.
    /// A device that cannot be opened leaves the feed stopped with a warning.
    /// </summary>
    public void Play()
    {
        if (IsPlaying && _thread is { IsAlive: true })
        {
            return;
        }
        // A device that gave out ended its thread; playing again reopens it.
        if (IsPlaying)
        {
            Stop();
        }

        var capture = _open();
        if (!capture.IsOpened())
        {
            capture.Dispose();
            _log.Warning($"The camera ({_what}) could not be opened; the feed shows nothing.");
            return;
        }
        if (!_isFile && _requestedWidth > 0 && _requestedHeight > 0)
        {
            // A webcam picks its nearest mode; what it reports back is what it will deliver.
            capture.Set(VideoCaptureProperties.FrameWidth, _requestedWidth);
            capture.Set(VideoCaptureProperties.FrameHeight, _requestedHeight);
        }
        var width = (int)capture.Get(VideoCaptureProperties.FrameWidth);
        var height = (int)capture.Get(VideoCaptureProperties.FrameHeight);
        if (width > 0 && height > 0)
        {
            _frame.Expect(width, height);
        }

        _stopping = false;
        IsPlaying = true;
        _thread = new Thread(() => Grab(capture)) { IsBackground = true, Name = "camera " + _what };
        _thread.Start();
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        _stopping = true;
        // A grab returns within a frame time; the bound keeps a hung driver from freezing the app.
        #pragma warning disable RS0030 // Bounded by a frame time: the device must be free before the next Play opens it again.
        if (_thread is not null && !_thread.Join(TimeSpan.FromSeconds(2)))
        {
#pragma warning restore RS0030
            _log.Warning($"The camera ({_what}) did not stop within 2 s; it is left to finish on its own.");
        }

        _thread = null;
    }

    public byte[] GetPixels() => _frame.Current();

    private void Grab(VideoCapture capture)
    {
        try
        {
            using (capture)
            using (var bgr = new Mat())
            {
                var fps = _isFile ? capture.Get(VideoCaptureProperties.Fps) : 0;
                var frameTime = fps is > 1 and < 240 ? TimeSpan.FromSeconds(1 / fps) : TimeSpan.FromSeconds(1 / 30.0);
                var clock = Stopwatch.StartNew();
                var failures = 0;
                while (!_stopping)
                {
                    if (!capture.Read(bgr) || bgr.Empty())
                    {
                        if (_isFile && failures++ < 2)
                        {
                            capture.Set(VideoCaptureProperties.PosFrames, 0);
                            continue;
                        }
                        _log.Warning($"The camera ({_what}) gives no more frames; the last frame stays.");
                        return;
                    }
                    failures = 0;
                    _frame.Put(OpenCvFrames.ToRgbaFromBottom(bgr), bgr.Cols, bgr.Rows);
                    if (_isFile)
                    {
                        var wait = frameTime - clock.Elapsed;
                        if (wait > TimeSpan.Zero)
                        {
#pragma warning disable RS0030 // The capture thread paces a video file to its frame rate; it is no frame loop.
                            Thread.Sleep(wait);
                        }
#pragma warning restore RS0030
                        clock.Restart();
                    }
                }
            }
        }
        catch (Exception ex)
        {
            _log.Warning($"The camera ({_what}) stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
