namespace Keepsake.App.Platform;

/// <summary>
/// Real elapsed time, for work that must fit a share of one frame. Motion and waits read frame time
/// (<see cref="AppRuntime.Time"/>) instead; this clock only decides how much work a frame takes on.
/// </summary>
public interface IWorkClock
{
    /// <summary>Time since some fixed moment; only differences mean anything.</summary>
    TimeSpan Elapsed { get; }
}
