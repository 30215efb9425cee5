/*
 * Gets a runtime's player record store for components and turns a failed write into a notice to
 * the visitor, while the changed record stays in memory.
 */
using Keepsake.App.Feedback;
using Keepsake.App.Platform;

namespace Keepsake.App.Record;

/// <summary>The way every behaviour reaches the one player record store of its running app.</summary>
public static class RecordAccess
{
    public static PlayerRecordStore Records(this Component component) => component.Runtime.Records();

    public const string DeviceFullNotice = "This device is full, so your latest change was not saved. Free some space and try again.";
    public const string StorageLockedNotice = "The app may not write its storage, so your latest change was not saved.";

    /// <summary>
    /// Save passes on only UnauthorizedAccessException and IOException, so the device-full notice
    /// answers every IOException, whatever its cause.
    /// </summary>
    public static PlayerRecordStore Records(this AppRuntime runtime) =>
        runtime.Feature(r => new PlayerRecordStore(r.Services.Preferences, r.Services.Log)
        {
            SaveFailed = ex => r.Notify(ex is UnauthorizedAccessException ? StorageLockedNotice : DeviceFullNotice, NoticeTone.Problem),
        });
}
