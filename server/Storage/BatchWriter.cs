using System.Data.Common;
using System.Threading.Channels;

namespace Keepsake.Server.Storage;

/// <summary>
/// The single writer of the requests' writes: grants and the enrolments of first sign-ins. Callers
/// queue their write here; the writer stores whatever has queued up in one transaction, so a burst
/// costs one commit (and one flush to disk) instead of one each, and the writes of one instance never
/// compete with each other for the database's write lock. Every caller learns the outcome of its own
/// write only after the transaction that holds it has committed.
/// </summary>
internal sealed class BatchWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly Func<CancellationToken, Task<DbConnection>> _openConnection;
    private readonly Func<DbConnection, Task>? _afterCommit;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    // The commands prepared on the current connection, by statement text; only the writer's loop uses them.
    private readonly Dictionary<string, DbCommand> _prepared = [];

    /// <param name="openConnection">Opens the writer's long-lived connection.</param>
    /// <param name="afterCommit">Upkeep run on the writer's connection between transactions, outside any of them.</param>
    public BatchWriter(Func<CancellationToken, Task<DbConnection>> openConnection, Func<DbConnection, Task>? afterCommit = null)
    {
        _openConnection = openConnection;
        _afterCommit = afterCommit;
        _loop = Task.Run(RunAsync);
    }

    public Task<T> EnqueueAsync<T>(PendingWrite<T> write)
    {
        if (!_queue.Writer.TryWrite(write))
        {
            write.Fail(new ObjectDisposedException(nameof(BatchWriter)));
        }
        return write.Outcome;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        List<PendingWrite> batch = new(MaxBatch);
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
                {
                    batch.Add(write);
                }
                connection = await TryWriteAsync(connection, batch).ConfigureAwait(false);
                if (batch.Any(write => !write.IsCompleted))
                {
                    // One bad write must not fail the others that shared its transaction.
                    foreach (var write in batch)
                    {
                        connection = await TryWriteAsync(connection, [write]).ConfigureAwait(false);
                    }
                }
                connection = await AfterCommitAsync(connection).ConfigureAwait(false);
            }
        }
        finally
        {
            await DropAsync(connection).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Writes the batch and completes its outcomes; on failure leaves a batch of several pending and
    /// fails a single write. Returns the connection to go on with (null after a failure).
    /// </summary>
    private async Task<DbConnection?> TryWriteAsync(DbConnection? connection, List<PendingWrite> batch)
    {
        try
        {
            connection ??= await _openConnection(CancellationToken.None).ConfigureAwait(false);
            var values = await WriteBatchAsync(connection, batch).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Complete(values[i]);
            }
            return connection;
        }
        catch (Exception error)
        {
            // The connection may be the cause; the next attempt starts on a fresh one.
            await DropAsync(connection).ConfigureAwait(false);
            if (batch.Count == 1)
            {
                batch[0].Fail(error);
            }
            return null;
        }
    }

    private async Task<DbConnection?> AfterCommitAsync(DbConnection? connection)
    {
        if (_afterCommit is null || connection is null)
        {
            return connection;
        }
        try
        {
            await _afterCommit(connection).ConfigureAwait(false);
            return connection;
        }
        catch (DbException)
        {
            // Upkeep that fails is tried again after the next batch, on a fresh connection.
            await DropAsync(connection).ConfigureAwait(false);
            return null;
        }
    }

    private async Task DropAsync(DbConnection? connection)
    {
        await ForgetPreparedAsync().ConfigureAwait(false);
        if (connection is not null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task<object?[]> WriteBatchAsync(DbConnection connection, List<PendingWrite> batch)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var values = connection.CanCreateBatch
            ? await WriteAsOneRoundTripAsync(connection, transaction, batch).ConfigureAwait(false)
            : await WriteOneByOneAsync(connection, transaction, batch).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return values;
    }

    /// <summary>For a database server (PostgreSQL): every statement of the batch goes over in one round trip.</summary>
    private static async Task<object?[]> WriteAsOneRoundTripAsync(DbConnection connection, DbTransaction transaction, List<PendingWrite> batch)
    {
        await using var statements = connection.CreateBatch();
        statements.Transaction = transaction;
        foreach (var write in batch)
        {
            var statement = statements.CreateBatchCommand();
            statement.CommandText = write.Sql;
            foreach ((var name, var value) in write.Parameters)
            {
                var parameter = statement.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                statement.Parameters.Add(parameter);
            }
            statements.BatchCommands.Add(statement);
        }
        // Every statement returns a result set, if an empty one, so the i-th set answers the i-th write.
        var values = new object?[batch.Count];
        await using var reader = await statements.ExecuteReaderAsync().ConfigureAwait(false);
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0 && !await reader.NextResultAsync().ConfigureAwait(false))
            {
                throw new InvalidOperationException("The batch returned fewer result sets than it has statements.");
            }
            var value = await reader.ReadAsync().ConfigureAwait(false) ? reader.GetValue(0) : null;
            values[i] = value is DBNull ? null : value;
        }
        return values;
    }

    /// <summary>
    /// For an embedded database (SQLite), where a statement costs no round trip: one prepared command per
    /// statement text, kept with the connection for every later batch, so that a batch only binds values.
    /// </summary>
    private async Task<object?[]> WriteOneByOneAsync(DbConnection connection, DbTransaction transaction, List<PendingWrite> batch)
    {
        var values = new object?[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var write = batch[i];
            if (!_prepared.TryGetValue(write.Sql, out var command))
            {
                command = Sql.Command(connection, write.Sql, write.Parameters);
                command.Transaction = transaction;
                await command.PrepareAsync().ConfigureAwait(false);
                _prepared.Add(write.Sql, command);
            }
            else
            {
                command.Transaction = transaction;
                for (var p = 0; p < write.Parameters.Length; p++)
                {
                    command.Parameters[p].Value = write.Parameters[p].Value;
                }
            }
            var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
            values[i] = value is DBNull ? null : value;
        }
        return values;
    }

    /// <summary>Disposes the commands prepared on a connection that is being given up.</summary>
    private async Task ForgetPreparedAsync()
    {
        foreach (var command in _prepared.Values)
        {
            await command.DisposeAsync().ConfigureAwait(false);
        }
        _prepared.Clear();
    }
}
