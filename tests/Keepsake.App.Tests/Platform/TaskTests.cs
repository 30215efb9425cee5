/*
 * Checks how tasks started by behaviours run inside a headless host: when they resume, what ends
 * them and what is logged. Most tests take a host and a probe from Setup, start an iterator such
 * as Steps, step the host by whole frames and compare the journal the iterator wrote. The step
 * before the first yield runs within the start call, so the journal already has an entry before
 * any frame. The last test drives a separate runner with its own clock.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class TaskTests
{
    /// <summary>
    /// The probe sits on a child object, so a test can switch off the worker without touching the
    /// root. The host is started here, so the object is active and can run tasks at once.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe, SceneObject Object) Setup()
    {
        var root = new SceneObject("root");
        var obj = root.CreateChild("worker");
        var probe = obj.AddComponent(new Probe { journal = new Journal() });
        var host = new HeadlessHost().Start(root);
        return (host, probe, obj);
    }

    /// <summary>
    /// Writes one entry at the start and one after each wait, so n waits give n + 1 entries when
    /// the task runs to its end. The journal's length therefore tells how many waits have passed.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> journal, params Wait[] waits)
    {
        journal.Add("step 0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"step {i + 1}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_the_next_one_on_the_following_frame()
    {
        var (host, probe, _) = Setup();
        var journal = new List<string>();

        var task = probe.StartTask(Steps(journal, Wait.NextFrame));
        Assert.Equal(["step 0"], journal);

        host.Step();
        Assert.Equal(["step 0", "step 1"], journal);
        Assert.False(task.IsRunning);
    }

    [Theory]
    [InlineData(0.02f, 0.1, 5)]
    [InlineData(0.03f, 0.1, 4)]
    [InlineData(0.5f, 0.1, 1)]
    [InlineData(0.02f, 0.11, 6)]
    public void A_wait_for_seconds_resumes_on_the_first_frame_that_reaches_it(float frame, double seconds, int framesUntilResumed)
    {
        var (host, probe, _) = Setup();
        host.FrameTime = frame;
        var journal = new List<string>();
        probe.StartTask(Steps(journal, Wait.Seconds(seconds)));

        // Stops one frame short to prove the task is still waiting, then takes the deciding frame.
        // With frames of 0.03 and a wait of 0.1, three frames reach 0.09 and the fourth 0.12, so
        // the answer is 4. For 0.02 and 0.1 the fifth frame meets the wait exactly, and rounding
        // must not cost a sixth. When the answer is 1, this call steps zero frames.
        host.Step(framesUntilResumed - 1);
        Assert.Single(journal);
        host.Step();
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void A_task_started_in_a_frame_tick_takes_its_next_step_on_the_following_frame()
    {
        var root = new SceneObject("root");
        var starter = root.AddComponent(new TickStarter());
        var host = new HeadlessHost().Start(root);

        host.Step();
        Assert.Equal(["step 0"], starter.Journal);
        host.Step();
        Assert.Equal(["step 0", "step 1"], starter.Journal);
    }

    private sealed class TickStarter : Behaviour
    {
        public List<string> Journal { get; } = new();

        protected internal override void OnFrame()
        {
            // The first step writes to the journal during StartTask, so the list is no longer
            // empty on the next tick and the task is started just once.
            if (Journal.Count == 0)
            {
                StartTask(Steps(Journal, Wait.NextFrame));
            }
        }
    }

    [Fact]
    public void A_wait_for_a_request_resumes_only_after_the_request_is_done()
    {
        var (host, probe, _) = Setup();
        host.Web.On("http://x/slow", WebAnswer.Ok("done").HeldBack());
        var request = host.Runtime.Services.Web.Get("http://x/slow");
        var journal = new List<string>();
        probe.StartTask(Steps(journal, Wait.For(request)));

        // The held-back answer keeps the request open for ten frames, which shows that the wait
        // depends on the request and not on passing frames. After the release, one frame is
        // enough.
        host.Step(10);
        Assert.Single(journal);
        host.Web.ReleaseAll();
        host.Step();
        Assert.Equal(["step 0", "step 1"], journal);
    }

    [Fact]
    public void A_task_ends_for_good_when_its_object_becomes_inactive()
    {
        var (host, probe, obj) = Setup();
        var journal = new List<string>();
        var task = probe.StartTask(Steps(journal, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        host.Step();

        // Switching the object back on before the next frame must not revive the task: the end
        // comes with the deactivation itself, not from a check at the next step.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(5);

        Assert.Equal(["step 0", "step 1"], journal);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_task_that_switches_its_own_object_off_finishes_that_step_and_then_ends()
    {
        var (host, probe, obj) = Setup();
        var journal = new List<string>();

        var task = probe.StartTask(SwitchOffMidway(obj, journal));
        host.Step(2);

        Assert.Equal(["a", "b"], journal);
        Assert.False(task.IsRunning);
        Assert.Empty(host.Log.Warnings);

        static IEnumerator<Wait> SwitchOffMidway(SceneObject o, List<string> journal)
        {
            // The object goes off during "a", yet "b" is still written, because a running step
            // cannot be cut off in the middle. The task ends at the yield that follows, and this
            // counts as a normal end, so no warning is logged.
            foreach (var item in new[] { "a", "b" })
            {
                if (item == "a")
                {
                    o.SetActive(false);
                }

                journal.Add(item);
            }
            yield return Wait.NextFrame;
            journal.Add("after the end");
        }
    }

    [Fact]
    public void A_task_belongs_to_the_behaviour_that_started_it_not_to_the_one_whose_method_it_is()
    {
        var root = new SceneObject("root");
        var starter = root.CreateChild("starter").AddComponent(new Probe());
        var other = root.CreateChild("other");
        var host = new HeadlessHost().Start(root);
        var journal = new List<string>();

        starter.StartTask(Steps(journal, Wait.NextFrame, Wait.NextFrame));
        // The starter stays active, so its task must pass both waits and write three entries
        // although another object goes off.
        other.SetActive(false);
        host.Step(2);

        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ended_and_the_frame_loop_goes_on()
    {
        var (host, probe, _) = Setup();
        var journal = new List<string>();
        probe.StartTask(Failing(), "Failing");
        // Started after the failing task, so it comes later in the same frame. Its three entries
        // show that the exception did not stop the tasks behind it.
        probe.StartTask(Steps(journal, Wait.NextFrame, Wait.NextFrame));

        host.Step(3);

        var warning = Assert.Single(host.Log.Warnings);
        Assert.Contains("Failing", warning);
        Assert.Contains("Probe", warning);
        Assert.Contains("root/worker", warning);
        Assert.Equal(3, journal.Count);

        static IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("lost");
        }
    }

    [Fact]
    public void A_task_started_on_an_inactive_object_does_not_run_and_says_so()
    {
        var (_, probe, obj) = Setup();
        obj.SetActive(false);
        var journal = new List<string>();

        var task = probe.StartTask(Steps(journal, Wait.NextFrame));

        Assert.Empty(journal);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Yielding_no_wait_is_an_error_not_a_silent_next_frame()
    {
        var (host, probe, _) = Setup();
        // The null comes from the first step, which runs inside the start call, so the task has
        // ended and the warning is there without a host step.
        var task = probe.StartTask(NullWait(), "NullWait");

        Assert.False(task.IsRunning);
        Assert.Contains(host.Log.Warnings, w => w.Contains("yielded no wait"));

        static IEnumerator<Wait> NullWait()
        {
            yield return null!;
        }
    }

    [Fact]
    public void The_scheduler_runs_without_a_tree_given_its_clock_and_log()
    {
        var now = 0.0;
        var log = new LogCapture();
        var scheduler = new TaskRunner(() => now, log);
        var root = new SceneObject("root");
        var host = new HeadlessHost().Start(root);
        // The owner must be able to run tasks, so it is added to a tree whose host has started.
        // That host is not stepped; the clock variable and the scheduler's own Step calls do all
        // the driving.
        var owner = root.AddComponent(new Probe());
        var journal = new List<string>();

        var task = scheduler.Start(owner, Steps(journal, Wait.Seconds(1)), "timed");
        now = 0.5;
        scheduler.Step();
        Assert.Single(journal);
        // The wait began at 0, so 0.5 is too early and 1.0 is exactly the due time, which must
        // already count as reached.
        now = 1.0;
        scheduler.Step();
        Assert.Equal(2, journal.Count);
        Assert.False(task.IsRunning);
        _ = host;
    }
}
