/*
 * Runs the server program as a child process and learns its address from what it prints. Start
 * blocks until a listening line arrives or 60 seconds pass, and an instance is created only once
 * the address is known. Whoever holds the instance owns the process: Dispose kills it together
 * with its children.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>The rewards server as its own program on a free loopback port, over the prepared database.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static ServerProcess Start(string database, string defaultEvent)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 leaves the choice of port to the system, which is why the address has to be read
        // back from the output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Keepsake.Server.dll"), "serve", "--urls", "http://127.0.0.1:0",
                     "--log-level", "Warning", "--default-event", defaultEvent })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["KEEPSAKE_STORAGE"] = database;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start };
        // Every line is read, so that a full pipe never stalls the server; the first "Listening on" one says where.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } match)
            {
                // TrySetResult ignores a second matching line, where SetResult would throw inside
                // the callback.
                listening.TrySetResult(match.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            return new ServerProcess(process, listening.Task.Result);
        }

        // No instance exists yet that could dispose of the process, so it is ended here before the
        // exception leaves.
        process.Kill(entireProcessTree: true);
        process.Dispose();
        throw new InvalidOperationException("the server did not say where it listens");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    /// <summary>
    /// Group 1 holds the address without the words before it, scheme and port included, so it can
    /// serve as BaseUrl as it stands.
    /// </summary>
    [GeneratedRegex(@"^Listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
