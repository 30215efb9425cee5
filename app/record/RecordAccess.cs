using Keepsake.App.Platform;

namespace Keepsake.App.Record;

/// <summary>The way every behaviour reaches the one player record store of its running app.</summary>
public static class RecordAccess
{
    public static PlayerRecordStore Records(this Component component) => component.Runtime.Records();

    public static PlayerRecordStore Records(this AppRuntime runtime) =>
        runtime.Feature(r => new PlayerRecordStore(r.Services.Preferences, r.Services.Log));
}
