namespace Keepsake.App.Platform;

/// <summary>Makes feeds on the platform's default camera.</summary>
public interface ICameraDevices
{
    ICameraFeed CreateDefault();
}
