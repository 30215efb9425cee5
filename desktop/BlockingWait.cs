namespace Keepsake.Desktop;

/// <summary>
/// The one place where the program blocks on a task, and why it may. The window and the frame loop must
/// run on the main thread, which cannot await, so the main thread waits here: for the composition once
/// the window is open (content, first tree and preferences read on workers while it opened), for the
/// composition of a headless run or of the tour, and for the shutdown at the end. The demo camera also waits here, on
/// the frame loop, for a card that a worker is still drawing ahead when its code comes on show.
/// Everything else awaits, or polls a state on the frame loop (a server still starting is a request that
/// stays pending, never a wait); BannedSymbols.txt bans every other blocking wait in app/ and desktop/.
/// </summary>
internal static class BlockingWait
{
#pragma warning disable RS0030 // The documented exception to the ban on blocking waits.
    /// <summary>Blocks until the task ends; its fault, unwrapped, is thrown.</summary>
    public static T For<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Blocks until the task ends; its fault, unwrapped, is thrown.</summary>
    public static void For(Task task) => task.GetAwaiter().GetResult();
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
