using System.Collections.Concurrent;
using System.Diagnostics;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Finds a font file on the system through fontconfig's <c>fc-match</c>. Each pattern is looked up once
/// per process: the answer does not change while the app runs, and each lookup is a child process that
/// costs tens of milliseconds, spent on a worker.
/// </summary>
internal static class FontLocator
{
    /// <summary>The patterns the window's text painter asks for.</summary>
    public static readonly string[] WindowPatterns = ["sans", "sans:bold"];

    private static readonly ConcurrentDictionary<string, Lazy<string?>> Found = new(StringComparer.Ordinal);

    /// <summary>
    /// The file fontconfig picks for a pattern ("sans", "sans:bold"), or null when it cannot say. Asks a child
    /// process (and waits up to 3 s for it) the first time: call from workers only; the frame loop takes
    /// its fonts through <see cref="FontAtlas.Prepare"/>.
    /// </summary>
    public static string? Find(string pattern) => Entry(pattern).Value;

    private static Lazy<string?> Entry(string pattern) =>
        Found.GetOrAdd(pattern, static p => new Lazy<string?>(() => Lookup(p), LazyThreadSafetyMode.ExecutionAndPublication));

    private static string? Lookup(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            _ = process.StandardError.ReadToEndAsync();
            #pragma warning disable RS0030 // Runs on a worker; the frame loop only polls for the answer.
            if (!process.WaitForExit(3000))
            #pragma warning restore RS0030
            {
                process.Kill();
                return null;
            }
            // One path at most: it sits whole in the pipe once the process has ended.
            var path = process.StandardOutput.ReadToEnd().Trim();
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
