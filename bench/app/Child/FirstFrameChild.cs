using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// The program's start, step for step as the desktop program makes it (settings from the command line,
/// composition with the embedded server, the "Start" tree, the window), with time marks on the way to the
/// first frame; the window closes after its second frame.
/// </summary>
internal static class FirstFrameChild
{
    public static int Run(string[] settingsArgs)
    {
        BenchLine.Mark("main");
        var settings = SettingsReader.ReadForProcess(settingsArgs).Settings
            ?? throw new InvalidOperationException("the settings asked for help instead of a run");
        var app = DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: true).GetAwaiter().GetResult();
        try
        {
            BenchLine.Mark("composed");
            app.LoadFirstTree();
            BenchLine.Mark("tree");
            var polls = 0;
            WindowHost.Run(app.Runtime, new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = app.Metrics,
                // The first poll comes once the window and its fonts are ready; the second right after the
                // first frame's EndDrawing has returned.
                Input = new TimedInput(new RaylibInput(), () =>
                {
                    polls++;
                    if (polls == 1)
                        BenchLine.Mark("window");
                    else if (polls == 2)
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
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
