using Keepsake.App.Camera;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// Forgets the device's record and starts the app afresh: the log-out, and the PIN reset, which also
/// removes the credential photos so that whoever resets a PIN they do not know never sees the owner's documents.
/// </summary>
internal static class RecordReset
{
    public const string StartTree = "Start";

    /// <summary>
    /// Deletes every key of the preference store, then the cached reward pictures 0 to 29 (each one found
    /// is logged as "exist " and its path), then, when asked, the credential photos, then the past events and their pictures, then reloads the
    /// "Start" tree, whose record owner starts a new record. A file that cannot be deleted is logged as a
    /// warning and the reset goes on with the rest.
    /// </summary>
    public static void Run(Component caller, bool removeCredentialPhotos)
    {
        var runtime = caller.Runtime;
        var log = runtime.Services.Log;
        runtime.Services.Preferences.DeleteAll();
        // The old tree lives on until the end of the frame; a save from it must not bring the record back.
        caller.Records().HoldSavesUntilLoad();
        var folder = runtime.Services.DataFolder;
        for (var n = 0; n < GameParams.MaxRewards; n++)
        {
            var path = folder.PathOf(n + ".png");
            if (!folder.Exists(path))
                continue;
            log.Info("exist " + path);
            TryDelete(folder, log, path, "cached reward picture");
        }
        if (removeCredentialPhotos)
        {
            foreach (var kind in CredentialFileName.Kinds)
            {
                var path = folder.PathOf(CredentialFileName.Of(kind));
                if (!folder.Exists(path))
                    continue;
                log.Info("removing credential photo " + path);
                TryDelete(folder, log, path, "credential photo");
            }
        }
        new KeepsakeArchive(runtime).Clear();
        new BadgeWallet(runtime).Clear();
        runtime.LoadTree(StartTree);
    }

    private static void TryDelete(IDataFolder folder, ILog log, string path, string what)
    {
        try
        {
            folder.Delete(path);
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            log.Warning($"Could not delete the {what} {path} ({ex.Message}); the file stays in the data folder");
        }
    }
}
