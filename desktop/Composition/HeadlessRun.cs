using System.Diagnostics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// Runs the app without a window: fixed frames of 1/45 s, the rate the app asks for. With a frame count
/// it steps that many frames as fast as it can (a smoke run for CI); without one it keeps real time
/// until cancelled, so that web requests and timed motion behave as in the window. Either way it ends
/// early once <c>until</c> says so (the embedded server could not start, say).
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 45f;

    /// <summary>Steps the runtime; returns the number of frames run.</summary>
    public static long Run(AppRuntime runtime, int? frames, CancellationToken cancel, Func<bool>? until = null)
    {
        until ??= static () => false;
        if (frames is { } count)
        {
            for (var i = 0; i < count && !cancel.IsCancellationRequested && !until(); i++)
            {
                runtime.Step(FrameTime);
            }

            return Math.Min(count, runtime.FrameCount);
        }

        var clock = Stopwatch.StartNew();
        long run = 0;
        while (!cancel.IsCancellationRequested && !until())
        {
            runtime.Step(FrameTime);
            run++;
            var ahead = TimeSpan.FromSeconds(run * (double)FrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                BlockingWait.Between(ahead, cancel);
            }
        }
        return run;
    }
}
