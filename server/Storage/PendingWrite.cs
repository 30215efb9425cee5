namespace Keepsake.Server.Storage;

/// <summary>
/// One write waiting for the <see cref="BatchWriter"/>: a single statement whose first returned value
/// (null when it returns no row) is the outcome its caller waits for.
/// </summary>
internal abstract class PendingWrite(string sql, (string Name, object Value)[] parameters)
{
    /// <summary>The statement; writes of the same text share one prepared command in a batch.</summary>
    public string Sql { get; } = sql;

    /// <summary>The values, always in the same order for the same statement.</summary>
    public (string Name, object Value)[] Parameters { get; } = parameters;

    public abstract bool IsCompleted { get; }

    public abstract void Complete(object? firstValue);

    public abstract void Fail(Exception error);
}

/// <summary>A pending write whose caller waits for a <typeparamref name="T"/> read from the statement's first value.</summary>
internal sealed class PendingWrite<T>(string sql, (string Name, object Value)[] parameters, Func<object?, T> read)
    : PendingWrite(sql, parameters)
{
    private readonly TaskCompletionSource<T> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<T> Outcome => _outcome.Task;

    public override bool IsCompleted => _outcome.Task.IsCompleted;

    public override void Complete(object? firstValue)
    {
        try
        {
            _outcome.TrySetResult(read(firstValue));
        }
        catch (Exception error)
        {
            _outcome.TrySetException(error);
        }
    }

    public override void Fail(Exception error) => _outcome.TrySetException(error);
}
