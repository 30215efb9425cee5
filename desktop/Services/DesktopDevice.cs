using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The platform identity the app runs as (by setting: it lets one desktop build try the Android and
/// iOS branches of the app) and the window's size in pixels, which the window reports as it changes.
/// </summary>
public sealed class DesktopDevice(RuntimePlatform platform) : IDevice
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    public RuntimePlatform Platform { get; } = platform;

    public string PlatformName => Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IPhonePlayer",
        _ => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer",
    };

    public int ScreenWidth { get; private set; } = DefaultWidth;
    public int ScreenHeight { get; private set; } = DefaultHeight;

    /// <summary>Raised on the frame loop after the size changed.</summary>
    public event Action<int, int>? ScreenSizeChanged;

    /// <summary>Called by the window when it opens and whenever it is resized.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen needs a positive size, not {width} x {height}");
        if (width == ScreenWidth && height == ScreenHeight)
            return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenSizeChanged?.Invoke(width, height);
    }
}
