using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>A logger that hands each message, with its exception appended, to a line writer as one escaped line.</summary>
internal sealed class LineLogger(Action<LogLevel, string> write) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var message = formatter(state, exception);
        if (exception is not null)
        {
            message += Environment.NewLine + exception;
        }

        write(logLevel, LogText.Escape(LogText.Bounded(message)));
    }
}
