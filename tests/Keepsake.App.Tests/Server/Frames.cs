using System.Diagnostics;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Server;

/// <summary>
/// Steps a headless host while real requests complete on other threads. The frame count and the
/// wall-clock cap only guard against a hang; nothing here measures or asserts on time.
/// </summary>
internal static class Frames
{
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, string what, int maxFrames = 5000, double capSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            if (clock.Elapsed.TotalSeconds > capSeconds)
            {
                break;
            }

            host.Step();
            Thread.Sleep(1);
        }
        if (!condition())
        {
            throw new TimeoutException($"gave up waiting for {what}\n{host.Log}");
        }
    }
}
