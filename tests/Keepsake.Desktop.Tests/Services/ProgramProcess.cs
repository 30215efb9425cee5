using System.Diagnostics;

namespace Keepsake.Desktop.Tests.Services;

/// <summary>A program run as a user runs it, in a process of its own: its exit code and what it printed.</summary>
internal static class ProgramProcess
{
    /// <summary>The desktop program beside the tests.</summary>
    public static string Desktop => Path.Combine(AppContext.BaseDirectory, "Keepsake.Desktop");

    /// <summary>
    /// Runs the program to its end, at most <paramref name="timeoutSeconds"/> (then it is killed and the test
    /// fails). The environment is this one changed by <paramref name="environment"/>: a null value removes the
    /// variable. The XDG data and config folders are always removed, so that HOME decides where files go.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) Run(string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment.Remove("XDG_DATA_HOME");
        info.Environment.Remove("XDG_CONFIG_HOME");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
