using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Writes log lines to one file as "time LEVEL category: message". Each line is flushed as it is
/// written so that the last lines before a crash are kept. A file past a size limit at start is kept
/// as "name.1" and a new one begun, so the log never grows without bound. A file that can no longer be
/// written (a full disk) is given up with one line to the console, and the app goes on.
/// </summary>
public sealed class LineFileLoggerProvider : ILoggerProvider
{
    public const long RotateAtBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly TextWriter? _failures;
    private StreamWriter? _writer;

    /// <param name="failures">Where the line saying that the file is given up goes, the console in the app.</param>
    public LineFileLoggerProvider(string path, TextWriter? failures = null)
    {
        _failures = failures;
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length > RotateAtBytes)
            File.Move(Path, Path + ".1", overwrite: true);
        _writer = Open(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Removes the file and its kept predecessor and begins an empty one: the lines so far may name the
    /// previous owner's account. A file that cannot be replaced is given up, as a full disk's is.
    /// </summary>
    public void StartAfresh()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
                _writer = null;
                File.Delete(Path + ".1");
                File.Delete(Path);
                _writer = Open(Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GiveUp(ex.Message);
            }
        }
    }

    private static StreamWriter Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger((level, message) => Write(level, categoryName, message));

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Write(LogLevel level, string category, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {category}: {message}");
        lock (_gate)
        {
            if (_writer is null)
                return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException ex)
            {
                GiveUp(ex.Message);
            }
        }
    }

    private void GiveUp(string reason)
    {
        try
        {
            // Closing flushes what is left, which fails again on a full disk.
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }
        _writer = null;
        if (_failures is { } failures)
        {
            lock (failures)
                failures.WriteLine(LineConsoleLoggerProvider.Line(LogLevel.Warning, LogText.Escape($"The log file {Path} cannot be written ({reason}); the log goes on on the console only")));
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => level.ToString().ToUpperInvariant(),
    };
}
