using System.Globalization;
using System.Runtime.InteropServices;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is 2 or 3 && args[0] == PreferenceStress.Verb)
            return PreferenceStress.Run(args[1], args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : null);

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
        return Run(request.Settings!);
    }

    private static int Run(DesktopSettings settings)
    {
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a termination request end the run cleanly (server stopped, log flushed) instead
        // of killing the process mid-save.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        DesktopApp app;
        try
        {
            // Synchronously: the window and the frame loop must stay on the main thread.
            app = DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: !settings.Headless).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // Whatever stops the start (an unreadable store, a database that cannot be opened, a port),
            // the user gets one line saying what, not a stack trace; what was started is already undone.
            Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
            return 1;
        }

        var exitCode = 0;
        var windowOpen = false;
        try
        {
            if (settings.Headless)
            {
                app.WaitForServer();
                app.LoadFirstTree();
                var frames = HeadlessRun.Run(app.Runtime, settings.Frames, stop.Token);
                app.Log.Info($"Headless run ended after {frames} frames");
            }
            else
            {
                // The embedded server starts beside the window: once its start has ended, a failure
                // closes the window and is reported as a failed start (a request made earlier waits for it).
                var serverChecked = false;
                AppStartException? serverFailure = null;
                WindowHost.Run(app.Runtime, new WindowOptions
                {
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    Metrics = app.Metrics,
                    // The first tree is read on a worker while the window opens; only its start (the
                    // behaviours' hooks) waits for the window.
                    Opened = () =>
                    {
                        windowOpen = true;
                        app.LoadFirstTree();
                    },
                    AfterFrame = frame =>
                    {
                        if (!serverChecked && app.ServerStartEnded)
                        {
                            serverChecked = true;
                            try
                            {
                                app.WaitForServer();
                            }
                            catch (AppStartException ex)
                            {
                                serverFailure = ex;
                            }
                        }
                        if (stop.IsCancellationRequested || serverFailure is not null)
                            frame.Close();
                    },
                });
                if (serverFailure is not null)
                    throw serverFailure;
            }
        }
        catch (AppStartException ex)
        {
            Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
            exitCode = 1;
        }
        catch (ContentException ex)
        {
            app.Log.Warning($"The screen trees cannot be used: {ex.Message}");
            exitCode = 1;
        }
        catch (InvalidOperationException ex) when (!settings.Headless && !windowOpen)
        {
            app.Log.Warning($"Keepsake could not open its window: {ex.Message}. Run with --headless to run without one.");
            exitCode = 1;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return exitCode;
    }
}
