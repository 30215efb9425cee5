/*
 * Feeds StorageFailureLog a long run of failures mixed with successes on a clock the test moves,
 * then a quiet spell and a new failure. ListLogger collects the lines as text, so the test can
 * check their number, order, level and wording.
 */
using Keepsake.Server.Endpoints;
using Keepsake.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Tests;

/// <summary>A storage failure is logged by the burst: one line when it starts, a count now and then, one when it ends.</summary>
public sealed class StorageFailureLogTests
{
    [Fact]
    public void A_burst_of_failures_logs_its_start_a_count_per_window_and_its_end_without_stack_traces()
    {
        ManualClock clock = new();
        ListLogger<StorageFailureLog> lines = new();
        StorageFailureLog log = new(lines, clock);
        Microsoft.Data.Sqlite.SqliteException full = new("SQLite Error 13: 'database or disk is full'.", 13);

        // The burst lasts 1000 x 15 ms = 15 s. Failure 0 logs the start; failure 667, at 10005 ms,
        // is the first past the 10 s window and logs the 667 since then. The successes in between
        // must not end the burst.
        for (var i = 0; i < 1000; i++)
        {
            log.Failed(full);
            log.Passed();
            clock.Advance(TimeSpan.FromMilliseconds(15));
        }
        Assert.Equal(2, lines.Count);
        clock.Advance(StorageFailureLog.Window);
        log.Passed();
        // A second success after the end must add no line.
        log.Passed();
        log.Failed(full);

        Assert.Collection(lines.Lines,
            first => Assert.StartsWith("Error: Storage failed; ", first),
            count => Assert.StartsWith("Error: Storage still failing: 667 more requests answered 503 in the last 10 s;", count),
            end => Assert.StartsWith("Warning: Storage works again: no failure for 10 s; 1000 requests were answered 503 in all", end),
            next => Assert.StartsWith("Error: Storage failed; ", next));
        Assert.All(lines.Lines, line => Assert.Contains("database or disk is full", line));
    }

    private sealed class ListLogger<T> : ILogger<T>
    {
        public List<string> Lines { get; } = [];

        public int Count => Lines.Count;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level leads the line, so the StartsWith checks cover it too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
