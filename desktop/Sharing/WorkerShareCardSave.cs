using Keepsake.App.Platform;

namespace Keepsake.Desktop.Sharing;

/// <summary>A share card being painted and written on a worker; its outcome is read on the frame loop once done.</summary>
internal sealed class WorkerShareCardSave(Task<string> writing) : IShareCardSave
{
    public bool IsDone => writing.IsCompleted;

#pragma warning disable RS0030 // Read only once the task has completed: no wait.
    public string? Path => writing.IsCompletedSuccessfully ? writing.Result : null;
#pragma warning restore RS0030

    /// <summary>The folder's refusal as it was thrown; any other fault of the painter is kept as a refusal too, so the visitor hears of it.</summary>
    public Exception? Failure => writing.IsFaulted ? writing.Exception!.InnerException : null;
}
