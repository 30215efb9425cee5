namespace Keepsake.Desktop;

/// <summary>
/// The one place where the main thread blocks on a task, and why it may. The window and the frame loop
/// must run on the main thread, which cannot await, so it waits here only: the window's starting frames
/// for the composition and the fonts, a frame time at a time (<see cref="Within"/>), a headless run for
/// its composition and between its real-time frames (<see cref="Between"/>), and the shutdown at the end. On the frame loop nothing waits: work
/// that takes longer than a frame (web requests, share cards, demo camera cards, the fonts) is a request
/// the frame loop polls. BannedSymbols.txt bans every other blocking wait in app/ and desktop/; a worker's
/// wait that is right where it stands says so there.
/// </summary>
internal static class BlockingWait
{
#pragma warning disable RS0030 // The documented exception to the ban on blocking waits.
    /// <summary>Blocks until the task ends; its fault, unwrapped, is thrown.</summary>
    public static T For<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Blocks until the task ends; its fault, unwrapped, is thrown.</summary>
    public static void For(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Blocks until the task ends or the time is up, whichever comes first; never throws its fault. The
    /// window's starting frames wait here for the composition, one frame time at a time, so the window
    /// stays drawn and answers its close button while the composition runs on a worker.
    /// </summary>
    public static bool Within(Task task, TimeSpan most) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(most);

    /// <summary>
    /// Sleeps between two frames of a headless run that keeps real time, as the window's pacing does; a
    /// stop ends the wait at once. False when it was the stop.
    /// </summary>
    public static bool Between(TimeSpan frames, CancellationToken stop) => !stop.WaitHandle.WaitOne(frames);
#pragma warning restore RS0030

    /// <summary>Blocks until the task ends, and gives its result or its fault without throwing.</summary>
    public static (T? Value, Exception? Fault) Outcome<T>(Task<T> task) where T : class
    {
        try
        {
            return (For(task), null);
        }
        catch (Exception ex)
        {
            return (null, ex);
        }
    }
}
