using System.Threading.RateLimiting;

namespace Keepsake.Desktop.Services;

/// <summary>
/// Bytes that the bodies in flight of one kind may hold together, as the permits of a
/// <see cref="ConcurrencyLimiter"/>: a request takes what it is about to read and waits, oldest first,
/// while the budget is spent; its deadline ends the wait like any other. Whatever a request took is
/// given back when it ends, answered or not. Thread-safe.
/// </summary>
internal sealed class BodyBudget : IDisposable
{
    private readonly ConcurrencyLimiter _limiter;
    private long _peak;

    public BodyBudget(long capacity)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, int.MaxValue);
        Capacity = (int)capacity;
        _limiter = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = Capacity,
            // Waiting is bounded by each request's deadline, not by the queue's length.
            QueueLimit = int.MaxValue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    public int Capacity { get; }

    public long Held => Capacity - (_limiter.GetStatistics()?.CurrentAvailablePermits ?? Capacity);

    /// <summary>The most that was held at once.</summary>
    public long Peak => Interlocked.Read(ref _peak);

    public void Dispose() => _limiter.Dispose();

    private async Task<RateLimitLease> AcquireAsync(int bytes, CancellationToken token)
    {
        var lease = await _limiter.AcquireAsync(bytes, token).ConfigureAwait(false);
        if (!lease.IsAcquired)
        {
            lease.Dispose();
            throw new InvalidOperationException($"{bytes} bytes of the body budget were refused");
        }
        var held = Held;
        long peak;
        while (held > (peak = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, held, peak) != peak)
        {
        }
        return lease;
    }

    /// <summary>What one request has taken; disposing gives it all back.</summary>
    public sealed class Lease(BodyBudget budget) : IDisposable
    {
        private readonly List<RateLimitLease> _taken = [];

        public long Held { get; private set; }

        public async Task TakeAsync(long bytes, CancellationToken token)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bytes);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, budget.Capacity);
            if (bytes == 0)
            {
                return;
            }

            _taken.Add(await budget.AcquireAsync((int)bytes, token).ConfigureAwait(false));
            Held += bytes;
        }

        public void Dispose()
        {
            foreach (var lease in _taken)
            {
                lease.Dispose();
            }

            _taken.Clear();
            Held = 0;
        }
    }
}
