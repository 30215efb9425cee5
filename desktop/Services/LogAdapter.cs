using Keepsake.App.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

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
    public static LogAdapter Create(string logFilePath, bool console = true) =>
        new(LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            if (console)
            {
                builder.AddConsole(options => options.FormatterName = LineConsoleFormatter.FormatterName)
                    .AddConsoleFormatter<LineConsoleFormatter, ConsoleFormatterOptions>();
            }
            builder.AddProvider(new LineFileLoggerProvider(logFilePath));
        }));

    public void Info(string line) => _logger.Log(LogLevel.Information, "{Line}", line);

    public void Warning(string line) => _logger.Log(LogLevel.Warning, "{Line}", line);

    public void Dispose() => _factory.Dispose();
}
