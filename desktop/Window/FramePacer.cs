using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Applies the app's frame pacing to the window whenever it changes. Vertical sync is switched through
/// the window's sync flag; since drivers (and virtual displays) may ignore it, and since presenting only
/// every n-th blank cannot be asked of the window, the rate is also capped at refresh rate / sync count.
/// Without vertical sync the target frame rate caps the loop, or the host's default cap when none is set.
/// </summary>
internal sealed class FramePacer
{
    private readonly int _defaultCap;
    private int _vsync = int.MinValue;
    private int _target = int.MinValue;

    public FramePacer(int defaultCap)
    {
        _defaultCap = defaultCap;
    }

    public void Apply(FramePacing pacing)
    {
        if (pacing.VSyncCount == _vsync && pacing.TargetFrameRate == _target)
        {
            return;
        }

        _vsync = pacing.VSyncCount;
        _target = pacing.TargetFrameRate;
        if (_vsync > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(Math.Max(1, (refresh > 0 ? refresh : 60) / _vsync));
        }
        else
        {
            // Raylib resets the swap interval only when it set it itself; set it first so that the driver's
            // default (often 1) does not tie the loop to the display anyway.
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(_target > 0 ? _target : Math.Max(0, _defaultCap));
        }
    }
}
