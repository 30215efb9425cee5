namespace Keepsake.App.Platform;

/// <summary>
/// Work a platform service does away from the frame loop (a web request, a share card being painted and
/// written). A task yields <see cref="Wait.For(IPendingWork)"/> and reads the results on the frame loop
/// once <see cref="IsDone"/> is true.
/// </summary>
public interface IPendingWork
{
    bool IsDone { get; }
}
