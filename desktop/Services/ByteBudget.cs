namespace Keepsake.Desktop.Services;

/// <summary>
/// Bytes that the requests in flight may hold together. A request reserves what it is about to read and
/// waits while the budget is spent, first come first served; its deadline ends the wait like any other.
/// Whatever a request reserved is given back when it ends, answered or not. Thread-safe.
/// </summary>
internal sealed class ByteBudget(long capacity)
{
    private readonly object _gate = new();
    private readonly LinkedList<Waiter> _waiters = new();
    private long _held;
    private long _peak;

    public long Capacity { get; } = capacity;

    public long Held
    {
        get
        {
            lock (_gate)
                return _held;
        }
    }

    /// <summary>The most that was held at once.</summary>
    public long Peak
    {
        get
        {
            lock (_gate)
                return _peak;
        }
    }

    /// <summary>Takes the bytes, waiting until they are free; cancelled with the token.</summary>
    public async Task ReserveAsync(long bytes, CancellationToken token)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, Capacity);
        token.ThrowIfCancellationRequested();
        LinkedListNode<Waiter> node;
        lock (_gate)
        {
            if (_waiters.Count == 0 && _held + bytes <= Capacity)
            {
                Take(bytes);
                return;
            }
            node = _waiters.AddLast(new Waiter(bytes));
        }
        await using (token.Register(() => Abandon(node, token)))
            await node.Value.Granted.Task.ConfigureAwait(false);
    }

    public void Release(long bytes)
    {
        if (bytes == 0)
            return;
        lock (_gate)
        {
            _held -= bytes;
            GrantWaiting();
        }
    }

    private void Abandon(LinkedListNode<Waiter> node, CancellationToken token)
    {
        lock (_gate)
        {
            // Granted already: the reservation stands and its owner gives it back.
            if (node.List is null)
                return;
            _waiters.Remove(node);
            // The first in line may have been all that kept the others waiting.
            GrantWaiting();
        }
        node.Value.Granted.TrySetCanceled(token);
    }

    private void GrantWaiting()
    {
        while (_waiters.First is { } first && _held + first.Value.Bytes <= Capacity)
        {
            Take(first.Value.Bytes);
            _waiters.RemoveFirst();
            first.Value.Granted.TrySetResult();
        }
    }

    private void Take(long bytes)
    {
        _held += bytes;
        _peak = Math.Max(_peak, _held);
    }

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;

        // Continuations run on the pool, never inside Release under the lock.
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>What one request has reserved; disposing gives it all back.</summary>
    public sealed class Lease(ByteBudget budget) : IDisposable
    {
        public long Held { get; private set; }

        public async Task TakeAsync(long bytes, CancellationToken token)
        {
            await budget.ReserveAsync(bytes, token).ConfigureAwait(false);
            Held += bytes;
        }

        public void Dispose()
        {
            budget.Release(Held);
            Held = 0;
        }
    }
}
