namespace Keepsake.App.Platform;

/// <summary>
/// Runs resumable tasks on the frame loop. Tasks started while the running list is walked wait in a
/// separate list until the next frame, so the list is never changed while it is walked. A task that
/// throws is logged with its behaviour and object path and ended; the frame loop goes on.
/// </summary>
public sealed class TaskRunner
{
    private readonly List<TaskHandle> _running = new();
    private readonly List<TaskHandle> _started = new();
    private readonly Func<double> _now;
    private readonly ILog _log;
    private readonly Func<long>? _frame;

    /// <param name="frame">The number of the current frame; with it, a next-frame wait begun during a
    /// frame (in a frame tick, say) resumes on the following frame rather than in the same one.</param>
    public TaskRunner(Func<double> now, ILog log, Func<long>? frame = null)
    {
        _now = now;
        _log = log;
        _frame = frame;
    }

    public int Count => _running.Count(t => t.IsRunning) + _started.Count(t => t.IsRunning);

    public TaskHandle Start(ITaskOwner owner, IEnumerator<Wait> routine, string name)
    {
        var handle = new TaskHandle(owner, routine, name);
        if (!owner.CanRunTasks)
        {
            handle.IsRunning = false;
            _log.Warning($"Task {name} of {owner.Describe} not started: the object is inactive");
            return handle;
        }
        // Listed before its first step, so that a first step which switches its own object off ends it.
        _started.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }

        handle.IsRunning = false;
        // A task that ends itself within its own step (by switching its object off, say) is disposed
        // when that step returns: disposing a running iterator clears its locals under it.
        if (!handle.IsStepping)
        {
            (handle.Routine as IDisposable)?.Dispose();
        }
    }

    public void StopAllOf(ITaskOwner owner)
    {
        foreach (var t in _running.Concat(_started).Where(t => t.Owner == owner).ToList())
        {
            Stop(t);
        }
    }

    public void StopAll()
    {
        foreach (var t in _running.Concat(_started).ToList())
        {
            Stop(t);
        }

        _running.Clear();
        _started.Clear();
    }

    /// <summary>Resumes, in start order, every task started before this frame whose wait is over.</summary>
    public void Step()
    {
        _running.AddRange(_started);
        _started.Clear();
        var snapshot = _running.ToArray();
        foreach (var task in snapshot)
        {
            if (task.IsRunning && IsOver(task))
            {
                Advance(task);
            }
        }
        _running.RemoveAll(t => !t.IsRunning);
    }

    private bool IsOver(TaskHandle task) => task.Current switch
    {
        Wait.NextFrameWait => _frame is null || _frame() > task.WaitStartedFrame,
        Wait.SecondsWait s => _now() - task.WaitStartedAt >= s.Duration - 1e-6,
        Wait.RequestWait r => r.Request.IsDone,
        _ => true,
    };

    private void Advance(TaskHandle task)
    {
        try
        {
            task.IsStepping = true;
            if (!task.Routine.MoveNext())
            {
                Stop(task);
                return;
            }
            var wait = task.Routine.Current;
            if (wait is null)
            {
                throw new InvalidOperationException("a task yielded no wait; yield Wait.NextFrame, Wait.Seconds or Wait.For");
            }

            task.Current = wait;
            task.WaitStartedAt = _now();
            task.WaitStartedFrame = _frame?.Invoke() ?? 0;
        }
        catch (Exception ex)
        {
            _log.Warning($"Task {task.Name} of {task.Owner.Describe} failed and ended: {ex.GetType().Name}: {ex.Message}");
            Stop(task);
        }
        finally
        {
            task.IsStepping = false;
            if (!task.IsRunning)
            {
                (task.Routine as IDisposable)?.Dispose();
            }
        }
    }
}
