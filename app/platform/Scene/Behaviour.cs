namespace Keepsake.App.Platform;

/// <summary>
/// A script attached to a scene object. Public fields are the values and references the screen designer
/// sets; field initialisers are the values when created. The hooks run on the frame loop thread in tree order.
/// </summary>
public abstract class Behaviour : Component, ITaskOwner
{
    internal BehaviourState State = BehaviourState.NeverActive;

    /// <summary>Active in the live tree: its frame ticks run and it may start tasks.</summary>
    internal bool IsActiveNow => State is BehaviourState.Activated or BehaviourState.Active;

    bool ITaskOwner.CanRunTasks => IsAttached && Owner.ActiveInHierarchy && Owner.Tree is not null;

    string ITaskOwner.Describe => $"{GetType().Name} on '{(IsAttached ? Owner.Path : "?")}'";

    /// <summary>Runs once when the screen tree holding this behaviour is loaded (or when it is copied into a live tree).</summary>
    protected internal virtual void OnTreeLoaded() { }

    /// <summary>Runs once, the first time the object becomes active, after the activation calls of that change.</summary>
    protected internal virtual void OnFirstActive() { }

    /// <summary>Runs whenever the object becomes active in the hierarchy.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Runs whenever the object stops being active in the hierarchy; its tasks have ended by then.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Runs on every frame tick while the object is active in the hierarchy.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>The time of the current frame in seconds.</summary>
    protected float DeltaTime => Runtime.DeltaTime;

    protected ILog Log => Runtime.Services.Log;

    /// <summary>
    /// Starts a resumable task owned by this behaviour. Its first step runs inside this call; later
    /// steps run on later frames after the wait each step yields. It ends for good when this behaviour's
    /// object becomes inactive. A task cannot start while the object is inactive: that is logged.
    /// </summary>
    public TaskHandle StartTask(IEnumerator<Wait> routine, string? name = null) =>
        Runtime.Tasks.Start(this, routine, name ?? routine.GetType().Name);

    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null)
        {
            Runtime.Tasks.Stop(handle);
        }
    }

    internal override Component CloneForCopy()
    {
        var copy = (Behaviour)base.CloneForCopy();
        copy.State = BehaviourState.NeverActive;
        return copy;
    }
}
