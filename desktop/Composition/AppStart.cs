using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Composition;

/// <summary>
/// The program's one start sequence, for a windowed, a headless and a tour run: compose, open the window
/// (beside the composition, which runs on a worker), load the first tree, run frames until the window
/// closes, the run is stopped, the observer is done or the embedded server turns out unable to start,
/// then shut down. The main thread waits for the composition in one place: a headless run waits for it
/// whole (<see cref="BlockingWait.Outcome{T}"/>), a window shows its starting frames while it polls for
/// it. Exit codes: 0 a run, 1 a failed start. A fault that is none of the start's own is let through
/// untouched, after the shutdown.
/// </summary>
/// <param name="early">What the first frame needs, begun before the settings were read (see <see cref="FirstFrameWork"/>).</param>
public sealed class AppStart(DesktopSettings settings, IContentFiles content, IStartObserver? observer = null, FirstFrameWork? early = null)
{
    private readonly IStartObserver _observer = observer ?? new NoObserver();

    /// <summary>Runs until the window closes, the run ends or the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public int Run()
    {
        using var stop = new StopSignals();
        return Run(stop.Token);
    }

    public int Run(CancellationToken stop)
    {
        var metrics = new WindowMetrics();
        var composing = Task.Run(() => DesktopApp.StartAsync(settings, content, withWindow: !settings.Headless, metrics: metrics, early: early));
        return settings.Headless ? RunHeadless(composing, stop) : RunWindowed(composing, metrics, stop);
    }

    private int RunHeadless(Task<DesktopApp> composing, CancellationToken stop)
    {
        var (app, failed) = BlockingWait.Outcome(composing);
        if (app is null)
        {
            return CouldNotStart(failed!);
        }

        int exitCode;
        try
        {
            Started(app);
            var frames = HeadlessRun.Run(app.Runtime, settings.Frames, stop, until: () => app.ServerFailure is not null);
            app.Log.Info($"Headless run ended after {frames} frames");
            exitCode = 0;
        }
        catch (ContentException ex)
        {
            exitCode = TreesUnusable(app, ex);
        }
        catch
        {
            ShutDown(app);
            throw;
        }
        return Finish(app, exitCode);
    }

    private int RunWindowed(Task<DesktopApp> composing, WindowMetrics metrics, CancellationToken stop)
    {
        DesktopApp? running = null;
        try
        {
            WindowHost.Run(RuntimeOf(composing), new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = metrics,
                Input = _observer.Input,
                WindowOpen = _observer.WindowOpened,
                Opened = () =>
                {
                    // The window asks for the runtime only once the composition has ended: no wait here.
                    running = BlockingWait.For(composing);
                    Started(running);
                },
                AfterFrame = frame =>
                {
                    if (_observer.AfterFrame(running!, frame) || stop.IsCancellationRequested || running!.ServerFailure is not null)
                    {
                        frame.Close();
                    }
                },
            });
        }
        catch (Exception) when (composing.IsFaulted)
        {
            // The window closed because the composition failed; what it started is already undone.
            return CouldNotStart(composing.Exception!.InnerException!);
        }
        catch (WindowUnavailableException ex)
        {
            var (app, failed) = BlockingWait.Outcome(composing);
            if (app is null)
            {
                return CouldNotStart(failed!);
            }

            app.Log.Warning($"Keepsake could not open its window: {ex.Message}. Run with --headless to run without one.");
            return Finish(app, 1);
        }
        catch (ContentException ex) when (running is { } app)
        {
            return Finish(app, TreesUnusable(app, ex));
        }
        catch
        {
            // A fault of the frames: what was composed is shut down, and the fault goes on untouched.
            if (BlockingWait.Outcome(composing).Value is { } app)
            {
                ShutDown(app);
            }

            throw;
        }
        // The window is gone: closed after its frames, or before the composition ended.
        var (composed, fault) = BlockingWait.Outcome(composing);
        return composed is null ? CouldNotStart(fault!) : Finish(composed, 0);
    }

    private static async Task<AppRuntime> RuntimeOf(Task<DesktopApp> composing) => (await composing.ConfigureAwait(false)).Runtime;

    private void Started(DesktopApp app)
    {
        _observer.Composed(app);
        app.LoadFirstTree();
        _observer.FirstTreeLoaded(app);
    }

    /// <summary>Shuts down; a server that could not start makes the run a failed start, said in one line.</summary>
    private int Finish(DesktopApp app, int exitCode)
    {
        ShutDown(app);
        if (app.ServerFailure is { } failure && exitCode == 0)
        {
            return CouldNotStart(failure);
        }

        return _observer.ExitCode(exitCode);
    }

    private static int TreesUnusable(DesktopApp app, ContentException ex)
    {
        app.Log.Warning($"The screen trees cannot be used: {ex.Message}");
        return 1;
    }

    /// <summary>Disposes the app, which lets a server start still under way finish, then stops it.</summary>
    private static void ShutDown(DesktopApp app) => BlockingWait.For(app.DisposeAsync().AsTask());

    // Whatever stops the start (an unreadable store, a database that cannot be opened, a port), the
    // user gets one line saying what, not a stack trace; what was started is already undone.
    private static int CouldNotStart(Exception ex)
    {
        Console.Error.WriteLine($"Keepsake could not start: {ex.Message}");
        return 1;
    }

    private sealed class NoObserver : IStartObserver;
}
