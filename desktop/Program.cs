using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop;

/// <summary>
/// Reads the settings and runs the start sequence: compose (beside the window's opening, when there is
/// one), load the first tree, run frames until the window closes, the run is stopped or the embedded
/// server turns out unable to start, then shut down. Exit codes: 0 a run, 1 a failed start, 2 bad settings.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
        if (!request.Settings!.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        if (request.Settings.Tour is not null)
            return Tour.TourRun.Run(request.Settings, Console.Out);
        return Run(request.Settings);
    }

    private static int Run(DesktopSettings settings)
    {
        using var stop = new StopSignals();

        var content = ContentFolder.BesideExecutable();
        return settings.Headless ? RunHeadless(settings, content, stop.Token) : RunWindowed(settings, content, stop.Token);
    }

    private static int RunHeadless(DesktopSettings settings, IContentFiles content, CancellationToken stop)
    {
        var (app, failed) = BlockingWait.Outcome(DesktopApp.StartAsync(settings, content, withWindow: false));
        if (app is null)
            return CouldNotStart(failed!);
        var exitCode = 0;
        try
        {
            app.LoadFirstTree();
            var frames = HeadlessRun.Run(app.Runtime, settings.Frames, stop, until: () => app.ServerFailure is not null);
            app.Log.Info($"Headless run ended after {frames} frames");
        }
        catch (ContentException ex)
        {
            exitCode = TreesUnusable(app, ex);
        }
        return ShutDown(app, exitCode);
    }

    private static int RunWindowed(DesktopSettings settings, IContentFiles content, CancellationToken stop)
    {
        WindowHost.PrefetchFonts();
        var metrics = new WindowMetrics();
        // The composition runs on a worker while the window opens on this thread (the window and the frame
        // loop must stay on the main thread); the window asks for it once open.
        var composing = Task.Run(() => DesktopApp.StartAsync(settings, content, withWindow: true, metrics: metrics));
        var phase = WindowedPhase.Opening;
        DesktopApp? app = null;
        var exitCode = 0;
        try
        {
            WindowHost.Run(() => (app = BlockingWait.For(composing)).Runtime, new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = metrics,
                Opened = () =>
                {
                    phase = WindowedPhase.Running;
                    app!.LoadFirstTree();
                },
                AfterFrame = frame =>
                {
                    if (stop.IsCancellationRequested || app!.ServerFailure is not null)
                        frame.Close();
                },
            });
        }
        catch (Exception ex) when (app is null)
        {
            // Either the composition failed (the window then closed), or the window could not open and the
            // composition is still to be waited for, so that what it started is shut down.
            var (composed, failed) = BlockingWait.Outcome(composing);
            if (composed is null)
                return CouldNotStart(failed!);
            app = composed;
            exitCode = WindowFailed(app, ex);
        }
        catch (ContentException ex) when (app is { } running)
        {
            exitCode = TreesUnusable(running, ex);
        }
        catch (InvalidOperationException ex) when (phase == WindowedPhase.Opening && app is { } opening)
        {
            exitCode = WindowFailed(opening, ex);
        }
        // The window asks for the app as it opens; should it never have, the composition is waited for here.
        return ShutDown(app ?? BlockingWait.For(composing), exitCode);
    }

    private enum WindowedPhase
    {
        /// <summary>The window is opening and the composition may still run.</summary>
        Opening,

        /// <summary>The window is open and the first tree loaded; frames run.</summary>
        Running,
    }

    /// <summary>
    /// Disposes the app (which lets a server start still under way finish, then stops it). A server that
    /// could not start makes the run a failed start, said in one line.
    /// </summary>
    private static int ShutDown(DesktopApp app, int exitCode)
    {
        BlockingWait.For(app.DisposeAsync().AsTask());
        if (app.ServerFailure is { } failure && exitCode == 0)
            return CouldNotStart(failure);
        return exitCode;
    }

    private static int TreesUnusable(DesktopApp app, ContentException ex)
    {
        app.Log.Warning($"The screen trees cannot be used: {ex.Message}");
        return 1;
    }

    private static int WindowFailed(DesktopApp app, Exception ex)
    {
        if (ex is ContentException content)
            return TreesUnusable(app, content);
        if (ex is not InvalidOperationException)
            throw ex;
        app.Log.Warning($"Keepsake could not open its window: {ex.Message}. Run with --headless to run without one.");
        return 1;
    }

    // Whatever stops the start (an unreadable store, a database that cannot be opened, a port), the
    // user gets one line saying what, not a stack trace; what was started is already undone.
    private static int CouldNotStart(Exception ex)
    {
        Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
        return 1;
    }
}
