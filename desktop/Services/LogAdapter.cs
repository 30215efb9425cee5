using Keepsake.App.Platform;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The app's debug log over Microsoft.Extensions.Logging: every line goes to the console and to
/// <c>keepsake.log</c> in the data folder. Disposing flushes both.
/// </summary>
public sealed class LogAdapter : ILog, IDisposable
{
    public const string Category = "Keepsake";

    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;

    public LogAdapter(ILoggerFactory factory)
    {
        _factory = factory;
        _logger = factory.CreateLogger(Category);
    }

    /// <summary>Console and log file; <paramref name="console"/> false keeps the console quiet (tests, tools).</summary>
    public static LogAdapter Create(string logFilePath, bool console = true)
    {
        // The factory is made by hand rather than through LoggerFactory.Create: its service container
        // and options binding cost more of the start than all the rest of the logging.
        var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = LogLevel.Information });
        try
        {
            // Added one by one, not through the constructor: only providers added so are disposed with
            // the factory, which is what flushes and closes the log file.
            if (console)
                factory.AddProvider(new LineConsoleLoggerProvider());
            factory.AddProvider(new LineFileLoggerProvider(logFilePath));
            return new LogAdapter(factory);
        }
        catch
        {
            factory.Dispose();
            throw;
        }
    }

    public void Info(string line) => _logger.Log(LogLevel.Information, "{Line}", line);

    public void Warning(string line) => _logger.Log(LogLevel.Warning, "{Line}", line);

    public void Dispose() => _factory.Dispose();
}
