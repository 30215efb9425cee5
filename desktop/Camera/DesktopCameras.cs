using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using OpenCvSharp;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// The desktop's "default camera": a real webcam through OpenCV where one is present, otherwise (or when
/// the settings say so) a virtual camera playing an image file, a video file, or the demo check-in codes.
/// What cannot be used (OpenCV's native library, the webcam, the file) is said once in a warning, and the
/// next source in that order serves instead, ending with the demo feed, so the app always has a camera.
/// </summary>
public sealed class DesktopCameras : ICameraDevices
{
    private readonly CameraSettings _settings;
    private readonly ILog _log;
    private readonly IPictureCodec _codec;
    private readonly Func<CameraSettings, VideoCapture> _openWebcam;
    private readonly Func<double>? _clock;
    private readonly Func<Func<byte[]>, Task<byte[]>>? _drawCards;
    private readonly HashSet<string> _warned = new();
    private bool? _openCvLoads;
    private bool? _webcamPresent;
    private Picture? _image;

    /// <summary>
    /// Makes the factory from the camera settings. Nothing is opened here: the first
    /// <see cref="CreateDefault"/> probes OpenCV and the webcam, and reads the image file, once.
    /// </summary>
    /// <param name="settings">Source, file path, demo codes and webcam index.</param>
    /// <param name="log">Receives the one warning per source that cannot be used.</param>
    /// <param name="codec">Decodes the image file; SkiaSharp's by default.</param>
    public DesktopCameras(CameraSettings settings, ILog log, IPictureCodec? codec = null)
        : this(settings, log, codec, s => new VideoCapture(s.DeviceIndex), null, null)
    {
    }

    /// <summary>For tests: the webcam opener (it may throw as a missing native library does), the demo feed's clock and where it draws its cards.</summary>
    internal DesktopCameras(CameraSettings settings, ILog log, IPictureCodec? codec,
        Func<CameraSettings, VideoCapture> openWebcam, Func<double>? clock, Func<Func<byte[]>, Task<byte[]>>? drawCards)
    {
        _drawCards = drawCards;
        _settings = settings;
        _log = log;
        _codec = codec ?? new SkiaPictureCodec();
        _openWebcam = openWebcam;
        _clock = clock;
    }

    public ICameraFeed CreateDefault() => _settings.Source switch
    {
        CameraSource.Webcam => Webcam() ?? Virtual(NoWebcamNotice),
        CameraSource.Image => ImageFeed() ?? Demo(),
        CameraSource.Video => VideoFeed() ?? Demo(),
        CameraSource.Demo => Demo(),
        _ => Webcam() ?? Virtual(),
    };

    /// <summary>Said on the scanner when the webcam asked for is missing and a virtual camera stands in.</summary>
    public const string NoWebcamNotice = "No webcam found. Type the code with Enter code";

    private ICameraFeed Virtual(string? notice = null)
    {
        if (_settings.Path is null)
        {
            return Demo(notice);
        }

        return (_settings.PathIsVideo ? VideoFeed() : ImageFeed()) ?? Demo(notice);
    }

    private ICameraFeed? Webcam()
    {
        if (!OpenCvLoads())
        {
            return null;
        }

        _webcamPresent ??= ProbeWebcam();
        if (_webcamPresent != true)
        {
            return null;
        }

        return new CaptureFeed(() => _openWebcam(_settings), isFile: false, $"webcam {_settings.DeviceIndex}", _log);
    }

    private bool ProbeWebcam()
    {
        try
        {
            using var capture = _openWebcam(_settings);
            if (capture.IsOpened())
            {
                return true;
            }
        }
        catch (Exception ex) when (IsMissingNative(ex))
        {
            WarnOnce("opencv", OpenCvMissing(ex));
            _openCvLoads = false;
            return false;
        }
        WarnOnce("webcam", $"No webcam was found (device {_settings.DeviceIndex}); the virtual camera is used instead.");
        return false;
    }

    private ICameraFeed? ImageFeed()
    {
        if (_image is not null)
        {
            return new ImageFileFeed(_image);
        }

        var path = _settings.Path;
        if (string.IsNullOrEmpty(path))
        {
            WarnOnce("image", "The image camera has no file set; the demo camera is used instead.");
            return null;
        }
        try
        {
            _image = _codec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnOnce("image", $"The camera image {path} cannot be read ({ex.Message}); the demo camera is used instead.");
            return null;
        }
        if (_image is null)
        {
            WarnOnce("image", $"The camera image {path} is not a PNG or JPEG picture; the demo camera is used instead.");
            return null;
        }
        return new ImageFileFeed(_image);
    }

    private ICameraFeed? VideoFeed()
    {
        var path = _settings.Path;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            WarnOnce("video", $"The camera video {(string.IsNullOrEmpty(path) ? "(none set)" : path)} does not exist; the demo camera is used instead.");
            return null;
        }
        if (!OpenCvLoads())
        {
            return null;
        }

        return new CaptureFeed(() => new VideoCapture(path), isFile: true, "video " + Path.GetFileName(path), _log);
    }

    private ICameraFeed Demo(string? notice = null) => new DemoCodeFeed(_settings.DemoCodes ?? [], _settings.SecondsPerCode, _clock, notice, _drawCards);

    private bool OpenCvLoads()
    {
        if (_openCvLoads is { } known)
        {
            return known;
        }

        try
        {
            Cv2.SetLogLevel(OpenCvSharp.LogLevel.SILENT);
            _ = Cv2.GetVersionString();
            _openCvLoads = true;
        }
        catch (Exception ex) when (IsMissingNative(ex))
        {
            WarnOnce("opencv", OpenCvMissing(ex));
            _openCvLoads = false;
        }
        return _openCvLoads.Value;
    }

    private static bool IsMissingNative(Exception ex) =>
        ex is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException
        || (ex.InnerException is { } inner && IsMissingNative(inner));

    private static string OpenCvMissing(Exception ex)
    {
        var root = ex;
        while (root.InnerException is not null)
        {
            root = root.InnerException;
        }

        return "The webcam and video cameras need OpenCV's native library, which could not be loaded " +
            $"({root.GetType().Name}: {root.Message}). On Debian install the package libgtk-3-0; the virtual camera is used instead.";
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            _log.Warning(message);
        }
    }
}
