using System.Collections.Concurrent;
using System.Diagnostics;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>A child process run to its end within a time limit, with the moment it was started and what it printed.</summary>
internal sealed record ChildRun(long StartedAt, int ExitCode, IReadOnlyList<string> Output, IReadOnlyList<string> Errors)
{
    /// <summary>Starts one of the benchmark's executables (beside this one) on the display and waits for it.</summary>
    public static ChildRun Start(string executable, IEnumerable<string> args, string display, TimeSpan limit)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, executable))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        var output = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { errors.Enqueue(e.Data); } };
        var startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            throw new TimeoutException($"{executable} {string.Join(' ', args)} did not end within {limit.TotalSeconds:F0} s:\n" +
                string.Join('\n', output.TakeLast(20).Concat(errors.TakeLast(20))));
        }
        process.WaitForExit();
        return new ChildRun(startedAt, process.ExitCode, output.ToList(), errors.ToList());
    }

    public ChildRun EnsureSucceeded(string what)
    {
        if (ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} ended with exit code {ExitCode}:\n" + string.Join('\n', Output.TakeLast(30).Concat(Errors.TakeLast(30))));
        }

        return this;
    }

    /// <summary>Milliseconds from the start of the process to a time mark it printed.</summary>
    public double MarkMs(IReadOnlyDictionary<string, string> lines, string key) =>
        lines.TryGetValue(key, out var value)
            ? Stopwatch.GetElapsedTime(StartedAt, long.Parse(value, System.Globalization.CultureInfo.InvariantCulture)).TotalMilliseconds
            : throw new InvalidDataException($"the child reported no '{key}' mark");
}
