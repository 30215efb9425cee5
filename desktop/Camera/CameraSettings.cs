using Keepsake.Desktop.Settings;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// The camera settings. <paramref name="Path"/> is the image or video file of those sources (and, with
/// <see cref="CameraSource.Auto"/>, the file used where no webcam is present); <paramref name="DemoCodes"/>
/// are the texts the demo feed shows as QR codes, one after another, each for
/// <paramref name="SecondsPerCode"/>; <paramref name="DeviceIndex"/> picks the webcam.
/// </summary>
public sealed record CameraSettings(
    CameraSource Source = CameraSource.Auto,
    string? Path = null,
    IReadOnlyList<string>? DemoCodes = null,
    int DeviceIndex = 0,
    double SecondsPerCode = 4)
{
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".mov", ".webm", ".m4v", ".mpg", ".mpeg"];

    /// <summary>Whether the path names a video file (by its extension) rather than a picture.</summary>
    public bool PathIsVideo =>
        Path is not null && VideoExtensions.Contains(System.IO.Path.GetExtension(Path), StringComparer.OrdinalIgnoreCase);
}
