namespace Keepsake.App.Platform;

/// <summary>
/// What the task runner needs of whoever starts a task: whether tasks may run for it now, and how to
/// name it in a log line. A behaviour is one; a test can hand the runner its own.
/// </summary>
public interface ITaskOwner
{
    /// <summary>True while the owner's object is live and active; a task is never started otherwise.</summary>
    bool CanRunTasks { get; }

    /// <summary>The owner as a log line names it, for example "LoadParams on 'Canvas/Login'".</summary>
    string Describe { get; }
}
