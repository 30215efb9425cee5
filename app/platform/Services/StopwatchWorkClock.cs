/*
 * Time runs from this object's creation, so readings of two instances cannot be compared.
 */
using System.Diagnostics;

namespace Keepsake.App.Platform;

/// <summary>The monotonic high-resolution clock.</summary>
public sealed class StopwatchWorkClock : IWorkClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}
