/*
 * Renders a log entry for the framework's console logger as local time, short level and message,
 * leaving out scopes, category and event id.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Keepsake.Desktop.Services;

/// <summary>Console lines as "10:45:00 INFO message": the app's log reads as the log file does, without category noise.</summary>
internal sealed class LineConsoleFormatter() : ConsoleFormatter(FormatterName)
{
    /// <summary>
    /// ConsoleLoggerOptions.FormatterName must equal this string for the console logger to pick
    /// this formatter.
    /// </summary>
    public const string FormatterName = "keepsake-lines";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        // The framework's usual message formatters ignore the exception, so its text is added
        // here, starting on a new line.
        if (logEntry.Exception is not null)
            message += Environment.NewLine + logEntry.Exception;
        // Trace and Debug take the last arm, so Debug gives "DEBUG".
        var level = logEntry.LogLevel switch
        {
            LogLevel.Information => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            LogLevel.Critical => "CRIT",
            _ => logEntry.LogLevel.ToString().ToUpperInvariant(),
        };
        textWriter.WriteLine($"{DateTime.Now:HH:mm:ss} {level} {message}");
    }
}
