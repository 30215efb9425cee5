using Keepsake.App.Platform;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The platform identity the app runs as (a setting: it lets one desktop build try the Android and iOS
/// branches of the app) and the screen size, read live from the window's metrics, which the window
/// updates every frame. Without a window the metrics keep their default 450 x 800.
/// </summary>
public sealed class DesktopDevice(RuntimePlatform platform, WindowMetrics metrics) : IDevice
{
    public RuntimePlatform Platform { get; } = platform;

    public string PlatformName => Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IPhonePlayer",
        _ => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer",
    };

    public WindowMetrics Metrics { get; } = metrics;

    public int ScreenWidth => Metrics.RenderWidth;
    public int ScreenHeight => Metrics.RenderHeight;
}
