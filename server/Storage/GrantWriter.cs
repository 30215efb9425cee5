using System.Data.Common;
using System.Threading.Channels;

namespace Keepsake.Server.Storage;

/// <summary>
/// The single writer of grants. Check-ins queue their grant here; the writer stores whatever has queued
/// up in one transaction, so a burst of check-ins costs one commit instead of one each. Every caller
/// learns the outcome of its own grant only after the transaction that holds it has committed.
/// </summary>
internal sealed class GrantWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const string InsertSql =
        "INSERT INTO grants (account, event, idx, granted_ms) VALUES (@account, @event, @idx, @time) " +
        "ON CONFLICT (account, event, idx) DO NOTHING";

    private readonly Func<CancellationToken, Task<DbConnection>> _openConnection;
    private readonly Channel<PendingGrant> _queue = Channel.CreateUnbounded<PendingGrant>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public GrantWriter(Func<CancellationToken, Task<DbConnection>> openConnection)
    {
        _openConnection = openConnection;
        _loop = Task.Run(RunAsync);
    }

    public Task<bool> EnqueueAsync(PendingGrant grant)
    {
        if (!_queue.Writer.TryWrite(grant))
        {
            grant.Outcome.TrySetException(new ObjectDisposedException(nameof(GrantWriter)));
        }
        return grant.Outcome.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        List<PendingGrant> batch = new(MaxBatch);
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out PendingGrant? grant))
                {
                    batch.Add(grant);
                }
                connection = await TryWriteAsync(connection, batch).ConfigureAwait(false);
                if (batch.Any(grant => !grant.Outcome.Task.IsCompleted))
                {
                    // One bad grant must not fail the others that shared its transaction.
                    foreach (PendingGrant grant in batch)
                    {
                        connection = await TryWriteAsync(connection, [grant]).ConfigureAwait(false);
                    }
                }
            }
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Writes the grants and completes their outcomes; on failure leaves a batch of several pending
    /// and fails a single grant. Returns the connection to go on with (null after a failure).
    /// </summary>
    private async Task<DbConnection?> TryWriteAsync(DbConnection? connection, List<PendingGrant> batch)
    {
        try
        {
            connection ??= await _openConnection(CancellationToken.None).ConfigureAwait(false);
            bool[] stored = await WriteBatchAsync(connection, batch).ConfigureAwait(false);
            for (int i = 0; i < batch.Count; i++)
            {
                batch[i].Outcome.TrySetResult(stored[i]);
            }
            return connection;
        }
        catch (Exception error)
        {
            // The connection may be the cause; the next attempt starts on a fresh one.
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            if (batch.Count == 1)
            {
                batch[0].Outcome.TrySetException(error);
            }
            return null;
        }
    }

    private static async Task<bool[]> WriteBatchAsync(DbConnection connection, List<PendingGrant> batch)
    {
        await using DbTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        bool[] stored = connection.CanCreateBatch
            ? await InsertAsOneRoundTripAsync(connection, transaction, batch).ConfigureAwait(false)
            : await InsertOneByOneAsync(connection, transaction, batch).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return stored;
    }

    /// <summary>For a database server (PostgreSQL): every insert of the batch goes over in one round trip.</summary>
    private static async Task<bool[]> InsertAsOneRoundTripAsync(DbConnection connection, DbTransaction transaction, List<PendingGrant> batch)
    {
        await using DbBatch inserts = connection.CreateBatch();
        inserts.Transaction = transaction;
        foreach (PendingGrant grant in batch)
        {
            DbBatchCommand insert = inserts.CreateBatchCommand();
            insert.CommandText = InsertSql;
            AddParameter(insert, "account", grant.Account);
            AddParameter(insert, "event", grant.EventName);
            AddParameter(insert, "idx", grant.Index);
            AddParameter(insert, "time", grant.TimeMs);
            inserts.BatchCommands.Add(insert);
        }
        await inserts.ExecuteNonQueryAsync().ConfigureAwait(false);
        return [.. inserts.BatchCommands.Select(insert => insert.RecordsAffected == 1)];
    }

    /// <summary>For an embedded database (SQLite), where a statement costs no round trip: one prepared insert, run per grant.</summary>
    private static async Task<bool[]> InsertOneByOneAsync(DbConnection connection, DbTransaction transaction, List<PendingGrant> batch)
    {
        bool[] stored = new bool[batch.Count];
        await using DbCommand insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = InsertSql;
        DbParameter account = Sql.AddParameter(insert, "account", "");
        DbParameter eventName = Sql.AddParameter(insert, "event", "");
        DbParameter index = Sql.AddParameter(insert, "idx", 0);
        DbParameter time = Sql.AddParameter(insert, "time", 0L);
        await insert.PrepareAsync().ConfigureAwait(false);
        for (int i = 0; i < batch.Count; i++)
        {
            account.Value = batch[i].Account;
            eventName.Value = batch[i].EventName;
            index.Value = batch[i].Index;
            time.Value = batch[i].TimeMs;
            stored[i] = await insert.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
        }
        return stored;
    }

    private static void AddParameter(DbBatchCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
