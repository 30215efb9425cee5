using Keepsake.App.Platform;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The app's debug log over Microsoft.Extensions.Logging: every line goes to the console and to
/// <c>keepsake.log</c> in the data folder, escaped to one line. Disposing flushes both.
/// </summary>
public sealed class LogAdapter : ILog, IDisposable
{
    public const string Category = "Keepsake";

    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly LineFileLoggerProvider? _file;

    public LogAdapter(ILoggerFactory factory)
        : this(factory, null)
    {
    }

    private LogAdapter(ILoggerFactory factory, LineFileLoggerProvider? file)
    {
        _factory = factory;
        _logger = factory.CreateLogger(Category);
        _file = file;
    }

    /// <summary>
    /// Console and log file; <paramref name="console"/> false keeps the console quiet (tests, tools).
    /// A log file that cannot be opened (a full or read-only data disk) leaves the console, even a
    /// quiet one, as the only log rather than stopping the app.
    /// </summary>
    /// <param name="consoleOutput">The console's writer; the standard output when not given.</param>
    public static LogAdapter Create(string logFilePath, bool console = true, TextWriter? consoleOutput = null)
    {
        var output = consoleOutput ?? Console.Out;
        // The factory is made by hand rather than through LoggerFactory.Create: its service container
        // and options binding cost more of the start than all the rest of the logging.
        var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = LogLevel.Information });
        string? fileFailure = null;
        LineFileLoggerProvider? file = null;
        try
        {
            // Added one by one, not through the constructor: only providers added so are disposed with
            // the factory, which is what flushes and closes the log file.
            if (console)
            {
                factory.AddProvider(new LineConsoleLoggerProvider(output));
            }

            try
            {
                file = new LineFileLoggerProvider(logFilePath, output);
                factory.AddProvider(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fileFailure = ex.Message;
                if (!console)
                {
                    factory.AddProvider(new LineConsoleLoggerProvider(output));
                }
            }
        }
        catch
        {
            factory.Dispose();
            throw;
        }
        var log = new LogAdapter(factory, file);
        if (fileFailure is not null)
        {
            log.Warning($"The log file {logFilePath} cannot be opened ({fileFailure}); the log goes to the console only");
        }

        return log;
    }

    public void Info(string line) => _logger.Log(LogLevel.Information, "{Line}", line);

    public void Warning(string line) => _logger.Log(LogLevel.Warning, "{Line}", line);

    /// <summary>The log file and its older parts are removed and a new file begun; the console goes on as it was.</summary>
    public void StartNewFile() => _file?.StartNewFile();

    public void Dispose() => _factory.Dispose();
}
