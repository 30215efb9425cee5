using Keepsake.App.Camera;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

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
    /// is logged as "exist " and its path) and the cache's note, then, when asked, the credential photos,
    /// then the past events and their pictures, then reloads the "Start" tree, whose record owner starts a
    /// new record. A file that cannot be deleted is logged as a warning and the reset goes on with the rest.
    /// Waiting check-ins stay after a log-out and are still sent for their own accounts; the PIN reset
    /// (<paramref name="newOwner"/>) hands them to the server once, removes them, and begins a new log, so
    /// that the next holder of the device finds nothing of the old owner.
    /// </summary>
    public static void Run(Component caller, bool newOwner)
    {
        var runtime = caller.Runtime;
        var log = runtime.Services.Log;
        runtime.Services.Preferences.DeleteAll();
        // The old tree lives on until the end of the frame; a save from it must not bring the record back.
        caller.Records().HoldSavesUntilLoad();
        var folder = runtime.Services.DataFolder;
        PictureCache.RemoveAll(runtime, path => log.Info("exist " + path));
        if (newOwner)
        {
            foreach (var kind in CredentialFileName.Kinds)
            {
                var path = folder.PathOf(CredentialFileName.Of(kind));
                if (!folder.Exists(path))
                {
                    continue;
                }

                log.Info("removing credential photo " + path);
                TryDelete(folder, log, path, "credential photo");
            }
        }
        new KeepsakeArchive(runtime).Clear();
        new BadgeWallet(runtime).Clear();
        if (newOwner)
        {
            if (runtime.Tree?.Behaviours().OfType<CheckInQueue>().FirstOrDefault() is { } queue)
            {
                queue.HandOverAndForget();
            }
            else
            {
                CheckInQueue.Forget(runtime);
            }

            log.StartNewFile();
            log.Info("The PIN was reset: a new log begins");
        }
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
