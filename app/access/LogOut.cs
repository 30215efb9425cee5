using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>Log-out: forgets the stored record and the cached reward pictures and starts the app afresh.</summary>
public sealed class LogOut : Behaviour
{
    public const string StartTree = RecordReset.StartTree;

    /// <summary>
    /// Deletes every key of the preference store, then the cached reward pictures 0 to 29 (each one found
    /// is logged as "exist " and its path), then reloads the "Start" tree, whose record owner starts a new
    /// record. Credential photos stay: the owner logging out keeps the documents on their own device.
    /// Codes waiting for a connection stay too and are still sent, each for its own account.
    /// A picture that cannot be deleted is logged as a warning and the log-out goes on with the rest.
    /// </summary>
    public void ClearData() => RecordReset.Run(this, newOwner: false);
}
