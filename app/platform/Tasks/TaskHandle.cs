namespace Keepsake.App.Platform;

/// <summary>A running or finished resumable task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour owner, IEnumerator<Wait> routine, string name, long order)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
        Order = order;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
    internal IEnumerator<Wait> Routine { get; }
    internal long Order { get; }
    internal Wait? Current { get; set; }
    internal double WaitStartedAt { get; set; }
    internal long WaitStartedFrame { get; set; }
    internal bool IsStepping { get; set; }
}
