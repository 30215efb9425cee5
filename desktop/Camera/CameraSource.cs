namespace Keepsake.Desktop.Camera;

/// <summary>Where the desktop's "default camera" gets its frames.</summary>
public enum CameraSource
{
    /// <summary>A webcam where one is present; otherwise the file in the settings' path, or the demo feed.</summary>
    Auto,
    Webcam,
    Image,
    Video,
    Demo,
}
