using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>Log-out: forgets the stored record and the cached reward pictures and starts the app afresh.</summary>
public sealed class LogOut : Behaviour
{
    public const string StartTree = "Start";

    /// <summary>
    /// Deletes every key of the preference store, then the cached reward pictures 0 to 29 (each one found
    /// is logged as "exist " and its path), then reloads the "Start" tree, whose record owner starts a new
    /// record. Credential photos stay. A picture that cannot be deleted is logged as a warning and the
    /// log-out goes on with the rest.
    /// </summary>
    public void ClearData()
    {
        Runtime.Services.Preferences.DeleteAll();
        // The old tree lives on until the end of the frame; a save from it must not bring the record back.
        this.Records().HoldSavesUntilLoad();
        var folder = Runtime.Services.DataFolder;
        for (var n = 0; n < GameParams.MaxRewards; n++)
        {
            var path = folder.PathOf(n + ".png");
            if (!folder.Exists(path))
                continue;
            Log.Info("exist " + path);
            try
            {
                folder.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Log-out could not delete the cached reward picture {path} ({ex.Message}); the file stays in the data folder");
            }
        }
        Runtime.LoadTree(StartTree);
    }
}
