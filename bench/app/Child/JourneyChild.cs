using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The program composed as the desktop program composes it, its window run with no frame-rate cap, and
/// the journey driven through it; the result is written as a file for the parent.
/// </summary>
internal static class JourneyChild
{
    public static int Run(string resultFile, string workFolder, string eventName, string accountPrefix, int signIns, string[] settingsArgs)
    {
        var settings = SettingsReader.ReadForProcess(settingsArgs).Settings
            ?? throw new InvalidOperationException("the settings asked for help instead of a run");
        // Share cards go into the bench's folder, not the user's pictures.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(workFolder, "pictures"));
        var app = DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: true).GetAwaiter().GetResult();
        try
        {
            app.LoadFirstTree();
            var runtime = app.Runtime;
            var recorder = new FrameRecorder();
            var root = runtime.Tree!.Root;
            root.AddComponent(new TickProbe { onTick = recorder.OnTickStart });
            root.CreateChild("BenchTicksEnd").AddComponent(new TickProbe { onTick = recorder.OnTicksEnd });
            var driver = new JourneyDriver(recorder, workFolder, eventName, k => accountPrefix + k, app, signIns);
            Uncapped(runtime.Pacing);
            WindowHost.Run(runtime, new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = app.Metrics,
                DefaultFrameRateCap = 0,
                Input = new TimedInput(new RaylibInput(), recorder.OnPoll),
                AfterFrame = frame =>
                {
                    recorder.OnDrawn();
                    driver.AfterFrame(frame);
                    Uncapped(frame.Runtime.Pacing);
                    recorder.OnBenchDone();
                },
            });
            var result = driver.Result ?? throw new InvalidOperationException("the window closed before the journey ended");
            result.Save(resultFile);
            BenchLine.Write("result", resultFile);
            return 0;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The Start tree asks for vertical sync and 45 frames a second; the benchmark measures the frame's own cost.</summary>
    private static void Uncapped(Keepsake.App.Platform.FramePacing pacing)
    {
        pacing.VSyncCount = 0;
        pacing.TargetFrameRate = 0;
    }
}
