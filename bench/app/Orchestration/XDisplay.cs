/*
 * Supplies an X display name and owns the Xvfb process behind it if one had to be started. Open
 * decides between the two cases, and Dispose stops only a server that Open started.
 */
using System.Diagnostics;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>
/// The X display the benchmark's windows open on: the one in DISPLAY, or an Xvfb server started here on a
/// display number it picks itself (-displayfd) and stopped again at the end.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    private XDisplay(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    public string Display { get; }

    public bool Started => _server is not null;

    public static XDisplay Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
            return new XDisplay(existing, null);
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Descriptor 1 is standard output, so the chosen number arrives on the redirected stream
        // read below.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        // Standard error is read and discarded, because a full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // The line is null if Xvfb closes its output early; after a timeout, Result is not
        // touched, as it would block.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // No XDisplay owns the process yet, so it is stopped here.
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        // A reported 99 becomes ":99".
        return new XDisplay(":" + line.Result.Trim(), server);
    }

    public void Dispose()
    {
        if (_server is null)
            return;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
