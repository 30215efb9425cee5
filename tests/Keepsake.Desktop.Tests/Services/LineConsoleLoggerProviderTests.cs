/*
 * Logs through a LoggerFactory into a StringWriter and checks the exact lines that
 * LineConsoleLoggerProvider writes.
 */
using Keepsake.Desktop.Services;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Tests.Services;

public sealed class LineConsoleLoggerProviderTests
{
    [Fact]
    public void Lines_read_time_level_and_message_and_an_exception_follows_its_message_on_the_same_line()
    {
        var output = new StringWriter();
        // The minimum level drops the debug message before it reaches the provider. Leaving the
        // block disposes the factory and its provider before the output is read.
        using (var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = LogLevel.Information }))
        {
            factory.AddProvider(new LineConsoleLoggerProvider(output));
            var logger = factory.CreateLogger(LogAdapter.Category);
            logger.LogDebug("not shown");
            logger.LogInformation("{Line}", "Keepsake starting");
            logger.LogWarning(new InvalidDataException("bad bytes"), "{Line}", "A picture was dropped");
        }

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^\d\d:\d\d:\d\d INFO Keepsake starting$", lines[0]);
        // One message is one line, so its exception follows escaped rather than on lines of its own.
        Assert.Matches(@"^\d\d:\d\d:\d\d WARN A picture was dropped\\nSystem\.IO\.InvalidDataException: bad bytes$", lines[1]);
        // Three calls give two lines: the debug message is absent and the exception has not
        // spilled onto a third.
        Assert.Equal(2, lines.Length);
    }
}
