using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Writes log lines to one file as "time LEVEL category: message". Each line is flushed as it is
/// written so that the last lines before a crash are kept. A file that reaches its size limit, at start
/// or while the app runs, becomes "name.1" (the older ones "name.2", "name.3", the oldest dropped) and a
/// new one is begun, so that the log of a week-long event stays within <see cref="KeptFiles"/> ×
/// <see cref="RotateAtBytes"/>. A file that can no longer be written (a full disk) is given up with
/// one line to the console, and the app goes on.
/// </summary>
public sealed class LineFileLoggerProvider : ILoggerProvider
{
    public const long RotateAtBytes = 2L * 1024 * 1024;

    /// <summary>The file written now and the older parts kept beside it.</summary>
    public const int KeptFiles = 4;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter? _failures;
    private StreamWriter? _writer;
    private long _written;

    /// <param name="failures">Where the line saying that the file is given up goes, the console in the app.</param>
    public LineFileLoggerProvider(string path, TextWriter? failures = null)
    {
        _failures = failures;
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length >= RotateAtBytes)
        {
            ShiftOlderParts();
        }

        Open();
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new LineLogger((level, message) => Write(level, categoryName, message));

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>Removes the file and its older parts and begins a new one.</summary>
    public void StartNewFile()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
                _writer = null;
                for (var i = KeptFiles - 1; i >= 1; i--)
                {
                    File.Delete(PartPath(i));
                }

                File.Delete(Path);
                Open();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GiveUp(ex.Message);
            }
        }
    }

    private void Write(LogLevel level, string category, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {category}: {message}");
        var bytes = Utf8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                if (_written > 0 && _written + bytes > RotateAtBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    ShiftOlderParts();
                    Open();
                }
                _writer!.WriteLine(line);
                _written += bytes;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GiveUp(ex.Message);
            }
        }
    }

    private string PartPath(int i) => Path + "." + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>name.2 becomes name.3, name.1 name.2, the file name.1; the oldest is dropped.</summary>
    private void ShiftOlderParts()
    {
        for (var i = KeptFiles - 1; i >= 2; i--)
        {
            if (File.Exists(PartPath(i - 1)))
            {
                File.Move(PartPath(i - 1), PartPath(i), overwrite: true);
            }
        }
        File.Move(Path, PartPath(1), overwrite: true);
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = stream.Length;
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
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
            {
                failures.WriteLine(LineConsoleLoggerProvider.Line(LogLevel.Warning, LogText.Escape($"The log file {Path} cannot be written ({reason}); the log goes on on the console only")));
            }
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
