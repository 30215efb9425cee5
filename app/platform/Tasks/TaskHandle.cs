/*
 * Carries one task's state between frames: TaskRunner stores each yielded wait here with its start
 * time and frame, tests them on later steps, and clears IsRunning when the task ends.
 */
namespace Keepsake.App.Platform;

/// <summary>A running or finished resumable task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(ITaskOwner owner, IEnumerator<Wait> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public ITaskOwner Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
    internal IEnumerator<Wait> Routine { get; }
    internal Wait? Current { get; set; }
    internal double WaitStartedAt { get; set; }
    internal long WaitStartedFrame { get; set; }
    internal bool IsStepping { get; set; }
}
