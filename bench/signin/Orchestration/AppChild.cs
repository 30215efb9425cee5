/*
 * Starts the bench's own executable as a child, sends it commands on standard input and turns the
 * lines it prints into results a caller can wait for. The stream callbacks hand each line to
 * OnLine, which queues parsed results for Expect and keeps the other lines for the error message.
 * The constructor returns once the first sign-in and the ready line have come. After that, SignIn
 * calls must go one at a time, since Expect discards results of another key.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Keepsake.Bench.SignIn.Child;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>An app child process (this program's "app" verb) on the display, driven line by line.</summary>
internal sealed class AppChild : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the stream callbacks and emptied by Expect on the caller's thread, so it has to be
    /// a thread-safe queue that can be waited on.
    /// </summary>
    private readonly BlockingCollection<(string Key, Dictionary<string, string> Fields)> _results = new();
    private readonly ConcurrentQueue<string> _tail = new();

    public AppChild(string display, bool paced, string eventName, string accountPrefix, IEnumerable<string> settings)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Keepsake.Bench.SignIn"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "app", paced ? "paced" : "unpaced", eventName, accountPrefix }.Concat(settings))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // The order matters: Expect throws away results with other keys, so waiting for "ready"
        // first would lose the figures of the first sign-in.
        First = Expect("first", TimeSpan.FromSeconds(180));
        Expect("ready", TimeSpan.FromSeconds(30));
    }

    /// <summary>The figures of the first sign-in after the child started.</summary>
    public Dictionary<string, string> First { get; }

    /// <summary>Asks for one sign-in of the account and waits for its figures.</summary>
    public Dictionary<string, string> SignIn(string account)
    {
        _process.StandardInput.WriteLine("signin " + account);
        _process.StandardInput.Flush();
        return Expect("signin", TimeSpan.FromSeconds(90));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.WriteLine("quit");
                _process.StandardInput.Flush();
                if (!_process.WaitForExit(15_000))
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (IOException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    private Dictionary<string, string> Expect(string key, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_results.TryTake(out var result, 200))
            {
                if (result.Key == key)
                {
                    return result.Fields;
                }

                continue;
            }
            // Checked after a wait of 200 ms that brought nothing, so results already queued are
            // handed out even if the child has ended, and a dead child does not use up the whole
            // limit.
            if (_process.HasExited)
            {
                break;
            }
        }
        throw new InvalidOperationException($"the app child gave no '{key}' line (exit {(_process.HasExited ? _process.ExitCode : "none")}):\n" + string.Join('\n', _tail));
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        if (ChildLine.Parse(line) is { } result)
        {
            _results.Add(result);
            return;
        }
        _tail.Enqueue(line);
        // Output and error lines share this tail; beyond 40 lines the oldest are dropped.
        while (_tail.Count > 40)
        {
            _tail.TryDequeue(out _);
        }
    }
}
