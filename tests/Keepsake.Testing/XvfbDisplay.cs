using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keepsake.Testing;

/// <summary>
/// An X display for window tests and benchmarks: the one in DISPLAY when there is one, otherwise an Xvfb server started
/// here on a display number it picks itself (-displayfd), stopped again when the tests end. The server
/// runs with -terminate and this fixture holds a connection to it, so that it also ends when the test
/// process dies without cleaning up.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;
    private IntPtr _connection;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-terminate", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        Display = ":" + line.Result.Trim();
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        if (SetEnv("DISPLAY", Display, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set");
        }

        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _connection = XOpenDisplay(Display);
        if (_connection == IntPtr.Zero)
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb on {Display} does not accept connections");
        }
    }

    public string Display { get; }

    /// <summary>Whether the Xvfb server was started here rather than taken from DISPLAY.</summary>
    public bool Started => _server is not null;

    public void Dispose()
    {
        if (_connection != IntPtr.Zero)
        {
            XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
        if (_server is null || _server.HasExited)
        {
            return;
        }

        _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
