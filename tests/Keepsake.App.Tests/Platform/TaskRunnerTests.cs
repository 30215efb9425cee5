/*
 * Runs the task runner with a hand-moved clock, a captured log and simple owners, so that start
 * order, stopping, refusal and failure can be checked without a scene. Tests start iterators for
 * an owner, advance time through Frame, then compare notes, log and task count.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

/// <summary>The runner on its own: a clock, a log and owners that are not behaviours, with no tree at all.</summary>
public sealed class TaskRunnerTests
{
    private sealed class Owner(string name) : ITaskOwner
    {
        public bool CanRunTasks { get; set; } = true;
        public string Describe => name;
    }

    private readonly LogCapture _log = new();
    private double _now;
    private long _frame;
    private readonly TaskRunner _runner;

    public TaskRunnerTests()
    {
        // The clock and frame number are passed as functions, so the runner reads the current
        // field values at every call and not a copy from construction.
        _runner = new TaskRunner(() => _now, _log, () => _frame);
    }

    /// <summary>
    /// Time and frame number must move before the step, or waits would be judged against the
    /// previous frame.
    /// </summary>
    private void Frame(double seconds)
    {
        _frame++;
        _now += seconds;
        _runner.Step();
    }

    private static IEnumerator<Wait> Noting(List<string> notes, string name, Wait wait)
    {
        notes.Add(name + " began");
        yield return wait;
        notes.Add(name + " resumed");
    }

    [Fact]
    public void Tasks_resume_in_start_order_when_their_waits_end_and_stopping_an_owner_ends_only_its_own()
    {
        var a = new Owner("A");
        var b = new Owner("B");
        var notes = new List<string>();
        _runner.Start(a, Noting(notes, "a1", Wait.Seconds(0.1)), "a1");
        _runner.Start(b, Noting(notes, "b1", Wait.NextFrame), "b1");
        _runner.Start(a, Noting(notes, "a2", Wait.NextFrame), "a2");
        Assert.Equal(["a1 began", "b1 began", "a2 began"], notes);

        _runner.StopAllOf(a);
        // 0.2 seconds would be enough for a1's 0.1 second wait too, so its silence comes from the
        // stop and not from the clock.
        Frame(0.2);

        Assert.Equal(["a1 began", "b1 began", "a2 began", "b1 resumed"], notes);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void A_stopped_task_runs_its_finally_and_leaves_the_count_whether_started_this_frame_or_before()
    {
        var owner = new Owner("A");
        var cleaned = new List<string>();
        // The wait of 10 seconds far outlasts the 0.1 second frame, so the finally block can run
        // only because the task is stopped.
        IEnumerator<Wait> Holding(string name)
        {
            try
            {
                yield return Wait.Seconds(10);
            }
            finally
            {
                cleaned.Add(name);
            }
        }
        _runner.Start(owner, Holding("before"), "before");
        Frame(0.1);
        var late = _runner.Start(owner, Holding("this frame"), "this frame");
        Assert.Equal(2, _runner.Count);

        _runner.Stop(late);
        Assert.Equal(["this frame"], cleaned);
        Assert.Equal(1, _runner.Count);
        _runner.StopAll();

        Assert.Equal(["this frame", "before"], cleaned);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void An_owner_that_cannot_run_tasks_gets_none_and_a_failing_task_is_logged_with_its_owner()
    {
        var off = new Owner("Pager on 'Canvas/Off'") { CanRunTasks = false };
        var notes = new List<string>();
        var refused = _runner.Start(off, Noting(notes, "x", Wait.NextFrame), "Slide");
        Assert.False(refused.IsRunning);
        Assert.Empty(notes);
        Assert.Contains("Task Slide of Pager on 'Canvas/Off' not started: the object is inactive", _log.Warnings);

        _runner.Start(new Owner("Sync on 'Canvas'"), Failing(), "Fetch");
        // The first step merely yields; the exception comes in the second, so it takes a frame to
        // reach it.
        Frame(0.02);

        Assert.Contains(_log.Warnings, w => w.StartsWith("Task Fetch of Sync on 'Canvas' failed and ended: InvalidOperationException: broken", StringComparison.Ordinal));
        Assert.Equal(0, _runner.Count);
    }

    private static IEnumerator<Wait> Failing()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("broken");
    }
}
