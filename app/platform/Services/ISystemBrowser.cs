namespace Keepsake.App.Platform;

/// <summary>Opens an address in the system browser.</summary>
public interface ISystemBrowser
{
    void Open(string url);
}
