using System.Diagnostics;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Window;

namespace Keepsake.Desktop.Tour;

/// <summary>
/// Plays tour steps on the window's frames: one action after another, never blocking the frame loop,
/// so the app runs and draws at its own pace while a step waits for the server or the camera. When a
/// page is reached it is drawn a few more times, captured into "PAGE.png" and reported in one line.
/// A step that throws, or waits longer than its cap, ends the tour as failed. It watches the program's
/// own start (<see cref="AppStart"/>), which hands it every frame.
/// </summary>
public sealed class TourPlayer : IStartObserver
{
    private const int FramesBeforeCapture = 3;

    private readonly IReadOnlyList<TourStep> _steps;
    private readonly string _folder;
    private readonly Func<DesktopApp, TourContext> _context;
    private readonly TextWriter _report;
    private readonly TimeSpan _waitCap;
    private readonly Stopwatch _waiting = new();
    private TourContext? _tour;
    private int _step;
    private int _action;
    private double? _pauseEnds;
    private long _captureAt = -1;

    /// <param name="context">Made on the first frame, when the app's first tree runs.</param>
    /// <param name="observe">Called with each page as captured, before the tour moves on (tests probe the pixels here).</param>
    public TourPlayer(IReadOnlyList<TourStep> steps, string folder, Func<DesktopApp, TourContext> context, TextWriter report,
        TimeSpan? waitCap = null, Action<TourPage>? observe = null)
    {
        _steps = steps;
        _folder = folder;
        _context = context;
        _report = report;
        _waitCap = waitCap ?? TimeSpan.FromSeconds(30);
        Observe = observe;
    }

    public Action<TourPage>? Observe { get; }

    /// <summary>Whether every step has been played or one failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Null while playing or after success; the failed step's reason otherwise.</summary>
    public string? FailureReason { get; private set; }

    public IList<TourPage> Pages { get; } = new List<TourPage>();

    /// <summary>Plays on for this frame, drawn and not yet shown; true once the tour is over.</summary>
    public bool AfterFrame(DesktopApp app, WindowFrame frame)
    {
        Play(app, frame);
        return Finished;
    }

    /// <summary>0 when every page was reached and written; the report's last line says how the tour ended.</summary>
    public int ExitCode(int started)
    {
        if (started != 0 || FailureReason is not null)
        {
            return started != 0 ? started : 1;
        }

        if (!Finished)
        {
            _report.WriteLine($"Tour stopped after {Pages.Count} of {_steps.Count} pages.");
            return 1;
        }
        _report.WriteLine($"Tour done: {Pages.Count} page{(Pages.Count == 1 ? "" : "s")} written to {_folder}.");
        return 0;
    }

    private void Play(DesktopApp app, WindowFrame frame)
    {
        if (Finished)
        {
            return;
        }

        _tour ??= _context(app);
        var step = _steps[_step];
        try
        {
            if (_captureAt >= 0)
            {
                if (frame.Number >= _captureAt)
                {
                    Capture(step, frame);
                }

                return;
            }
            if (!PlayActions(step))
            {
                return;
            }

            if (step.Failure(_tour) is { } failure)
            {
                Fail(step, failure);
                return;
            }
            _captureAt = frame.Number + FramesBeforeCapture;
        }
        catch (Exception ex)
        {
            Fail(step, ex.Message);
        }
    }

    /// <summary>Runs the step's actions as far as they go this frame; true once all are done.</summary>
    private bool PlayActions(TourStep step)
    {
        while (_action < step.Actions.Count)
        {
            switch (step.Actions[_action])
            {
                case TourAction.Act act:
                    act.Run(_tour!);
                    break;
                case TourAction.Pause pause:
                    // The first frame of a pause only starts it, so that what was just done is drawn at least once.
                    if (_pauseEnds is null)
                    {
                        _pauseEnds = _tour!.Runtime.Time + pause.Seconds;
                        return false;
                    }
                    if (_tour!.Runtime.Time < _pauseEnds)
                    {
                        return false;
                    }

                    _pauseEnds = null;
                    break;
                case TourAction.Await wait:
                    if (!wait.Holds(_tour!))
                    {
                        if (!_waiting.IsRunning)
                        {
                            _waiting.Start();
                        }

                        if (_waiting.Elapsed > _waitCap)
                        {
                            throw new TimeoutException(WaitedInVain(wait.What));
                        }

                        return false;
                    }
                    _waiting.Reset();
                    break;
            }
            _action++;
        }
        return true;
    }

    private string WaitedInVain(string what)
    {
        var notice = VisitorTour.Notice(_tour!);
        return $"gave up waiting for {what} after {_waitCap.TotalSeconds:0} s" + (notice is null ? "" : $"; the app says \"{notice}\"");
    }

    private void Capture(TourStep step, WindowFrame frame)
    {
        var path = Path.Combine(_folder, step.Page + ".png");
        var capture = ScreenCapture.FromScreen();
        capture.SavePng(path);
        var page = new TourPage(step.Page, path, capture, _tour!);
        Pages.Add(page);
        _report.WriteLine($"Tour {_step + 1}/{_steps.Count} {step.Page}: {step.Saw(_tour!)} ({Path.GetFileName(path)})");
        Observe?.Invoke(page);
        _captureAt = -1;
        _action = 0;
        if (++_step == _steps.Count)
        {
            Finished = true;
        }
    }

    private void Fail(TourStep step, string reason)
    {
        FailureReason = reason;
        Finished = true;
        _report.WriteLine($"Tour {_step + 1}/{_steps.Count} {step.Page} failed: {reason}");
    }
}
