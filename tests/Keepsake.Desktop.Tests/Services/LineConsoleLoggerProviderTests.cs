using Keepsake.Desktop.Services;
using Microsoft.Extensions.Logging;

namespace Keepsake.Desktop.Tests.Services;

public sealed class LineConsoleLoggerProviderTests
{
    [Fact]
    public void Lines_read_time_level_and_message_and_an_exception_follows_its_message()
    {
        var output = new StringWriter();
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
        Assert.Matches(@"^\d\d:\d\d:\d\d WARN A picture was dropped$", lines[1]);
        Assert.Equal("System.IO.InvalidDataException: bad bytes", lines[2]);
        Assert.Equal(3, lines.Length);
    }
}
