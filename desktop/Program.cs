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

        if (!settings.Headless)
            WindowHost.PrefetchFonts();
        var metrics = new WindowMetrics();
        // With a window, the composition runs on a worker while the window opens on this thread (the
        // window and the frame loop must stay on the main thread); the window waits for it once open.
        Task<DesktopApp> composing = settings.Headless
            ? DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: false, metrics: metrics)
            : Task.Run(() => DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: true, metrics: metrics));
        DesktopApp? app = null;
        DesktopApp Composed() => app ??= composing.GetAwaiter().GetResult();

        if (settings.Headless)
        {
            try
            {
                Composed();
            }
            catch (Exception ex)
            {
                return CouldNotStart(ex);
            }
        }

        var exitCode = 0;
        var windowOpen = false;
        try
        {
            if (settings.Headless)
            {
                var headless = Composed();
                headless.WaitForServer();
                headless.LoadFirstTree();
                var frames = HeadlessRun.Run(headless.Runtime, settings.Frames, stop.Token);
                headless.Log.Info($"Headless run ended after {frames} frames");
            }
            else
            {
                // The embedded server starts beside the window: once its start has ended, a failure
                // closes the window and is reported as a failed start (a request made earlier waits for it).
                var serverChecked = false;
                AppStartException? serverFailure = null;
                WindowHost.Run(() => Composed().Runtime, new WindowOptions
                {
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    Metrics = metrics,
                    // The first tree is read on a worker while the window opens; only its start (the
                    // behaviours' hooks) waits for the window.
                    Opened = () =>
                    {
                        windowOpen = true;
                        Composed().LoadFirstTree();
                    },
                    AfterFrame = frame =>
                    {
                        if (!serverChecked && Composed().ServerStartEnded)
                        {
                            serverChecked = true;
                            try
                            {
                                Composed().WaitForServer();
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
        catch (Exception) when (!windowOpen && ComposingFailed(composing))
        {
            // The composition failed while the window opened: the same failed start as before a window.
            return CouldNotStart(composing.Exception!.InnerExceptions[0]);
        }
        catch (AppStartException ex)
        {
            Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
            exitCode = 1;
        }
        catch (ContentException ex)
        {
            Composed().Log.Warning($"The screen trees cannot be used: {ex.Message}");
            exitCode = 1;
        }
        catch (InvalidOperationException ex) when (!settings.Headless && !windowOpen)
        {
            Composed().Log.Warning($"Keepsake could not open its window: {ex.Message}. Run with --headless to run without one.");
            exitCode = 1;
        }
        finally
        {
            // A composition that is still running is waited for, so that what it started is shut down.
            if (app is not null || !ComposingFailed(composing))
                Composed().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return exitCode;
    }

    /// <summary>Waits for the composition to end; whether it failed (it has then undone what it started).</summary>
    private static bool ComposingFailed(Task<DesktopApp> composing)
    {
        ((IAsyncResult)composing).AsyncWaitHandle.WaitOne();
        return composing.IsFaulted;
    }

    // Whatever stops the start (an unreadable store, a database that cannot be opened, a port), the
    // user gets one line saying what, not a stack trace; what was started is already undone.
    private static int CouldNotStart(Exception ex)
    {
        Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
        return 1;
    }
}
