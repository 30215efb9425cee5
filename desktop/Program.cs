using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Tour;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop;

/// <summary>
/// Reads the settings, picks the run (help, the tour, or the app in its window or headless) and gives its
/// exit code: 0 a run, 1 a failed start, 2 bad settings. <see cref="AppStart"/> runs the start itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The content lies beside the executable whatever the settings say: the first tree and the fonts
        // are begun on workers while the settings are read.
        var content = ContentFolder.BesideExecutable();
        var early = FirstFrameWork.Begin(content);
        SettingsRequest request;
        try
        {
            request = SettingsReader.ReadForProcess(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (request.HelpText is { } help)
        {
            Console.Out.Write(help);
            return 0;
        }
        var settings = request.Settings!;
        if (!settings.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        if (settings.Tour is not null)
        {
            return TourRun.Run(settings, Console.Out);
        }

        return new AppStart(settings, content, early: early).Run();
    }
}
