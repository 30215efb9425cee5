namespace Keepsake.App.Platform;

public enum RuntimePlatform { Android, IPhonePlayer, Other }

/// <summary>The identity of the running platform and the screen size in pixels.</summary>
public interface IDevice
{
    RuntimePlatform Platform { get; }

    /// <summary>The platform's name as written to the log, e.g. "Android", "IPhonePlayer", "LinuxPlayer".</summary>
    string PlatformName { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
