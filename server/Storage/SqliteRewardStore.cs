using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode, so readers never wait for the batch writer.
/// <para>
/// SQLite only starts its log over when a checkpoint has copied all of it into the database while no
/// reader still reads from it. Under steady load neither happens by itself: the writer appends
/// between any two checkpoints and some request is always reading, so the log would grow until the
/// disk is full. Two things keep it bounded. A background loop copies the log into the database
/// with PASSIVE checkpoints, which never wait for anyone, so the fsync of the database file mostly
/// happens off the writer's path. And once the log has passed <see cref="WalRestartBytes"/>, the
/// writer itself runs a TRUNCATE checkpoint between two batches: being the only writer, it needs no
/// lock it does not hold, copies only what the background loop has not, waits briefly for the
/// readers of the old log to finish, and empties the file.
/// </para>
/// </summary>
internal sealed class SqliteRewardStore : SqlRewardStore
{
    /// <summary>The log size at which the writer starts it over; it then passes this by at most a batch or two.</summary>
    public const long DefaultWalRestartBytes = 16L << 20;

    private static readonly TimeSpan s_checkpointInterval = TimeSpan.FromMilliseconds(250);

    // How long the writer's checkpoint may wait for readers of the old log (and a write from another
    // process may wait for the lock) before it gives up until after the next batch.
    private const int BusyTimeoutMs = 100;

    private readonly string _connectionString;
    private readonly SqliteSynchronous _synchronous;
    private readonly string _walFile;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    public SqliteRewardStore(string connectionString, SqliteSynchronous synchronous = SqliteSynchronous.Full,
        long walRestartBytes = DefaultWalRestartBytes) : base(SqlDialect.Sqlite)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(walRestartBytes);
        SqliteConnectionStringBuilder builder = new(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        };
        if (string.IsNullOrWhiteSpace(builder.DataSource) || builder.DataSource.Contains(":memory:", StringComparison.OrdinalIgnoreCase))
        {
            // Every pooled connection to an in-memory database would see a database of its own.
            throw new ArgumentException("SQLite storage needs a database file.", nameof(connectionString));
        }
        _connectionString = builder.ToString();
        _synchronous = synchronous;
        DataSource = builder.DataSource;
        _walFile = Path.GetFullPath(DataSource) + "-wal";
        WalRestartBytes = walRestartBytes;
    }

    /// <summary>The database file the store works on.</summary>
    public string DataSource { get; }

    public long WalRestartBytes { get; }

    protected override async Task<DbConnection> OpenAsync(bool forWriting, CancellationToken ct)
    {
        SqliteConnection connection = new(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            if (forWriting)
            {
                // Both settings belong to the connection, not the file. FULL flushes the log at every
                // commit, so what was answered survives a power cut; NORMAL keeps commits atomic
                // but may lose the last ones.
                string synchronous = _synchronous == SqliteSynchronous.Full ? "FULL" : "NORMAL";
                await using SqliteCommand pragma = connection.CreateCommand();
                pragma.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA synchronous = {synchronous};";
                await pragma.ExecuteNonQueryAsync(ct);
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task<DbConnection> OpenBatchWriterAsync(CancellationToken ct)
    {
        DbConnection connection = await OpenAsync(forWriting: true, ct);
        // No checkpoints inside a commit: the writer checkpoints between batches, when it chooses.
        // The size limit is a second line: whenever the log starts over, its file is cut back.
        await using DbCommand pragmas = Sql.Command(connection, string.Create(CultureInfo.InvariantCulture,
            $"PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {WalRestartBytes}; PRAGMA busy_timeout = {BusyTimeoutMs};"));
        await pragmas.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override async Task AfterBatchCommitAsync(DbConnection connection)
    {
        if (WalLength() >= WalRestartBytes)
        {
            // Busy (a checkpoint of the background loop running, a reader slow to finish) leaves the
            // log as it is until after the next batch.
            await TruncateWalAsync(connection);
        }
    }

    /// <summary>The size of the log file now; 0 when there is none.</summary>
    internal long WalLength()
    {
        try
        {
            return new FileInfo(_walFile).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    public override async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(DataSource));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        await using (DbConnection connection = await OpenAsync(forWriting: true, ct))
        {
            await using DbCommand wal = Sql.Command(connection, "PRAGMA journal_mode = WAL");
            await wal.ExecuteNonQueryAsync(ct);
            // A log left long by a process that was killed is emptied before the load comes.
            await TruncateWalAsync(connection);
        }
        await base.EnsureSchemaAsync(ct);
        _checkpoints ??= Task.Run(CheckpointLoopAsync, CancellationToken.None);
    }

    private static async Task TruncateWalAsync(DbConnection connection)
    {
        await using DbCommand checkpoint = Sql.Command(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        await checkpoint.ExecuteNonQueryAsync();
    }

    private async Task CheckpointLoopAsync()
    {
        using PeriodicTimer timer = new(s_checkpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                await CheckpointAsync();
            }
        }
        catch (OperationCanceledException)
        {
            // The store is being disposed.
        }
    }

    private async Task CheckpointAsync()
    {
        try
        {
            await using DbConnection connection = await OpenAsync(forWriting: false, _stopping.Token);
            // PASSIVE never waits for the writer or for readers; what it cannot copy now, it copies next time.
            await using DbCommand checkpoint = Sql.Command(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            await checkpoint.ExecuteNonQueryAsync(_stopping.Token);
        }
        catch (SqliteException)
        {
            // A busy or failed checkpoint only leaves the log longer until the next one.
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_checkpoints is not null)
        {
            await _checkpoints;
        }
        _stopping.Dispose();
        await base.DisposeAsync();
        // Pooled connections would keep the file open after the store is gone.
        using SqliteConnection pooled = new(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }
}
