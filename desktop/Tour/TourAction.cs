namespace Keepsake.Desktop.Tour;

/// <summary>
/// One move of a tour step: do something to the app, wait for something to hold, or let time pass. A
/// player runs them in order over frames, so the app keeps running (and drawing) while it waits.
/// </summary>
public abstract record TourAction
{
    private TourAction()
    {
    }

    public static TourAction Do(Action<TourContext> act) => new Act(act);

    /// <summary>Waits until the condition holds; <paramref name="What"/> names what is waited for, for the message when it never comes.</summary>
    public static TourAction Until(string what, Func<TourContext, bool> holds) => new Await(what, holds);

    /// <summary>Lets app time pass (at least one frame), for motions and fades to end.</summary>
    public static TourAction Wait(double seconds) => new Pause(seconds);

    public sealed record Act(Action<TourContext> Run) : TourAction;

    public sealed record Await(string What, Func<TourContext, bool> Holds) : TourAction;

    public sealed record Pause(double Seconds) : TourAction;
}
