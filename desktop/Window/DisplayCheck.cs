using System.Runtime.InteropServices;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Tells, before the window library starts, whether an X display can be reached. The window library
/// speaks X11 only, and without a display it fails inside its start with a crash of the whole process
/// instead of an error, so the program asks here first and can say what to do.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise one line saying why not and what to do.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanConnect);

    /// <summary>The decision, with the connection attempt given, so it can be checked without a display.</summary>
    public static string? Problem(string? display, string? waylandDisplay, Func<string, bool> canConnect)
    {
        const string whatToDo = "start it with ./run.sh (which starts a virtual screen), under xvfb-run, or with --headless";
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? $"Keepsake cannot open its window: there is no display (DISPLAY is not set); {whatToDo}."
                : $"Keepsake cannot open its window: it needs an X display and this Wayland session offers none (DISPLAY is not set); enable XWayland, or {whatToDo}.";
        }
        return canConnect(display)
            ? null
            : $"Keepsake cannot open its window: the display '{display}' does not accept connections; {whatToDo}.";
    }

    /// <summary>Whether an X connection to the display can be made (and is closed again at once).</summary>
    public static bool CanConnect(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without Xlib the window library cannot start either.
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
