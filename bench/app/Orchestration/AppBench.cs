using Keepsake.Testing;
using System.Diagnostics;

using Keepsake.Bench.App.Child;

namespace Keepsake.Bench.App.Orchestration;

/// <summary>The whole-app benchmarks, run one after another on one display, printed as they finish.</summary>
internal static class AppBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var quick = args.Contains("--quick");
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var signIns = args.SkipWhile(a => a != "--sign-ins").Skip(1).FirstOrDefault() is { } n
            ? Math.Clamp(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 2, 100) : JourneyDriver.DefaultSignIns;
        var work = Path.Combine(Path.GetTempPath(), "keepsake-appbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            using var display = new XvfbDisplay();
            Console.WriteLine($"Keepsake whole-app benchmarks: {Environment.ProcessorCount} cores, display {display.Display}" +
                (display.Started ? " (Xvfb started for this run)" : "") + "; ratios are what to read, absolute times vary between machines and runs");
            Console.WriteLine(LoadLine());
            Console.WriteLine();
            if (only is null or "start")
            {
                new ColdStart(display.Display, Path.Combine(work, "cold"), quick ? 3 : 9).Run();
            }

            if (only is null or "journey")
            {
                await new JourneyBench(display.Display, Path.Combine(work, "journey"), FontPath(), signIns, quick ? 1 : 3).RunAsync();
            }

            Console.WriteLine();
            Console.WriteLine(LoadLine());
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The machine's load: software rendering shares the cores with whatever else runs, so a busy machine
    /// moves the app's and the baseline's frames apart in time; read the figures with it.
    /// </summary>
    private static string LoadLine() =>
        File.Exists("/proc/loadavg") ? $"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : "";

    /// <summary>The sans-serif font the app finds too, for the bare loop's texts.</summary>
    private static string FontPath()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"]) { RedirectStandardOutput = true, UseShellExecute = false });
            if (process is null)
            {
                return "";
            }

            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            return File.Exists(path) ? path : "";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }
}
