/*
 * Makes sure the process has an X display. EnsureDisplay keeps a DISPLAY that is already set;
 * otherwise it starts Xvfb, waits for its display number, exports it and opens a connection. Call
 * it before anything connects to a display, and dispose the result only after drawing ends, since
 * Dispose stops the server it started.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keepsake.Bench.Frame;

/// <summary>An Xvfb display started for the bench when DISPLAY is unset; stopped on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Null when DISPLAY was already set, which leaves Dispose nothing to stop.
    /// </summary>
    private readonly Process? _server;

    // Held open so that the server (started with -terminate) also ends if the bench dies without cleaning up.
    private IntPtr _connection;

    private VirtualDisplay(Process? server, IntPtr connection)
    {
        _server = server;
        _connection = connection;
    }

    public static VirtualDisplay EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new VirtualDisplay(null, IntPtr.Zero);
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-terminate", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        // Discards the error output but keeps reading it, so that a full pipe can't block the
        // server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // With -displayfd 1 the server writes its number to standard output once it is ready; "99"
        // becomes ":99".
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        var display = ":" + line.Result.Trim();
        // Calls the C setenv because on Unix .NET's own setter doesn't change the environment that
        // native libraries read.
        SetEnv("DISPLAY", display, 1);
        return new VirtualDisplay(server, XOpenDisplay(display));
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero)
        {
            XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
        // Closing the last connection can already have ended the server through -terminate.
        if (_server is null || _server.HasExited)
            return;
        _server.Kill();
        _server.WaitForExit(5000);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
