using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The program's start, step for step as the desktop program makes it (settings from the command line,
/// composition with the embedded server on a worker while the window opens, the "Start" tree once it is open), with time marks on the way to the
/// first frame; the window closes after its second frame.
/// </summary>
internal static class FirstFrameChild
{
    public static int Run(string[] settingsArgs)
    {
        BenchLine.Mark("main");
        var settings = SettingsReader.ReadForProcess(settingsArgs).Settings
            ?? throw new InvalidOperationException("the settings asked for help instead of a run");
        WindowHost.PrefetchFonts();
        var metrics = new WindowMetrics();
        var composing = Task.Run(() => DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: true, metrics: metrics));
        DesktopApp? app = null;
        DesktopApp Composed()
        {
            if (app is null)
            {
                app = composing.GetAwaiter().GetResult();
                BenchLine.Mark("composed");
            }
            return app;
        }
        try
        {
            var polls = 0;
            WindowHost.Run(() => Composed().Runtime, new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = metrics,
                Opened = () =>
                {
                    BenchLine.Mark("window");
                    Composed().LoadFirstTree();
                    BenchLine.Mark("tree");
                },
                // The second poll comes right after the first frame's EndDrawing has returned.
                Input = new TimedInput(new RaylibInput(), () =>
                {
                    polls++;
                    if (polls == 2)
                        BenchLine.Mark("shown");
                }),
                AfterFrame = frame =>
                {
                    if (frame.Number == 1)
                        BenchLine.Mark("drawn");
                    else
                        frame.Close();
                },
            });
            return 0;
        }
        finally
        {
            Composed().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
