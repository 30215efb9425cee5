namespace Keepsake.Server.Storage;

/// <summary>A grant waiting for the writer, with the caller who waits for its outcome.</summary>
internal sealed class PendingGrant(string account, string eventName, int index, long timeMs)
{
    public string Account { get; } = account;
    public string EventName { get; } = eventName;
    public int Index { get; } = index;
    public long TimeMs { get; } = timeMs;

    /// <summary>True when the grant was newly stored, false when it existed already.</summary>
    public TaskCompletionSource<bool> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
