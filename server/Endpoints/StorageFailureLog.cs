using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Endpoints;

/// <summary>
/// Logs storage failures by the burst, not by the request: a full disk fails every check-in, and a line
/// with a stack trace for each would fill what is left of the disk. The first failure of a burst is one
/// line with its reason; while failures go on, one line every <see cref="Window"/> counts them; the first
/// request after a quiet <see cref="Window"/> closes the burst with its total.
/// </summary>
internal sealed class StorageFailureLog(ILogger<StorageFailureLog> log, TimeProvider clock)
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private volatile bool _open;
    private long _lastFailure;
    private long _lastReport;
    private int _unreported;
    private int _total;
    private string _lastReason = "";

    public void Failed(Exception failure)
    {
        var reason = failure.Message.ReplaceLineEndings(" ");
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            _lastFailure = now;
            _lastReason = reason;
            if (!_open)
            {
                (_open, _total, _unreported, _lastReport) = (true, 1, 0, now);
                log.LogError("Storage failed; requests that need it are answered 503 with Retry-After until it works again: {Reason}", reason);
                return;
            }
            _total++;
            _unreported++;
            if (clock.GetElapsedTime(_lastReport) >= Window)
            {
                log.LogError("Storage still failing: {Count} more requests answered 503 in the last {Seconds:0} s; the last: {Reason}",
                    _unreported, clock.GetElapsedTime(_lastReport).TotalSeconds, reason);
                (_unreported, _lastReport) = (0, now);
            }
        }
    }

    /// <summary>A request got through without a storage failure; after a quiet window that ends the burst.</summary>
    public void Passed()
    {
        if (!_open)
        {
            return;
        }
        lock (_gate)
        {
            if (_open && clock.GetElapsedTime(_lastFailure) >= Window)
            {
                _open = false;
                log.LogWarning("Storage works again: no failure for {Seconds:0} s; {Total} requests were answered 503 in all, the last because: {Reason}",
                    Window.TotalSeconds, _total, _lastReason);
            }
        }
    }
}
