namespace Keepsake.Desktop.Tour;

/// <summary>
/// One page of the tour: how to reach it from the previous page, what the visitor sees there (one line
/// for the console), and when the page shows that the step did not work.
/// </summary>
public sealed record TourStep(string Page, IReadOnlyList<TourAction> Actions, Func<TourContext, string> Saw)
{
    /// <summary>Null when the page shows what it should; otherwise why the step failed.</summary>
    public Func<TourContext, string?> Failure { get; init; } = _ => null;
}
