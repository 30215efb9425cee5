using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Console lines as "10:45:00 INFO message": the app's log reads as the log file does, without category
/// noise. Lines are written as they are logged; the framework's console logger would cost a tenth of a
/// second of the start (its options, formatter and queue thread) for nothing the app uses.
/// </summary>
public sealed class LineConsoleLoggerProvider : ILoggerProvider
{
    private readonly TextWriter _output;

    /// <param name="output">Where lines go; the standard output when not given.</param>
    public LineConsoleLoggerProvider(TextWriter? output = null) => _output = output ?? Console.Out;

    public ILogger CreateLogger(string categoryName) => new LineLogger(Write);

    public void Dispose() => _output.Flush();

    /// <summary>A console line of the message, which must be escaped already.</summary>
    internal static string Line(LogLevel level, string message) => $"{DateTime.Now:HH:mm:ss} {LineFileLoggerProvider.LevelName(level)} {message}";

    private void Write(LogLevel level, string message)
    {
        var line = Line(level, message);
        // One call per line, so that lines logged from two threads never interleave.
        lock (_output)
        {
            _output.WriteLine(line);
        }
    }
}
