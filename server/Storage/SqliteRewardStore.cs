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
/// disk is full. A background loop copies the log into the database with PASSIVE checkpoints, which
/// never wait for anyone, so the fsync of the database file mostly happens off the writer's path;
/// each also tells how long the log is. Once it is past <see cref="WalRestartBytes"/>, the writer
/// itself runs a RESTART checkpoint between two batches: being the only writer, it needs no lock it
/// does not hold, copies only what the background loop has not, waits briefly for the readers of the
/// old log to finish, and starts the log over at the beginning of its file. The file is reused rather
/// than emptied, since a commit that overwrites the file flushes faster than one that makes it grow,
/// and cut back to the same limit whenever it restarts.
/// </para>
/// </summary>
internal sealed class SqliteRewardStore : SqlRewardStore
{
    /// <summary>
    /// The log size at which the writer starts it over. The log passes it by what is written until the
    /// next background checkpoint notices, plus a batch.
    /// </summary>
    public const long DefaultWalRestartBytes = 16L << 20;

    /// <summary>How often the background loop checkpoints, and so how late it may notice a long log.</summary>
    public static readonly TimeSpan DefaultCheckpointInterval = TimeSpan.FromMilliseconds(100);

    // How long the writer's checkpoint may wait for readers of the old log (and a write from another
    // process may wait for the lock) before it gives up until after the next batch.
    private const int BusyTimeoutMs = 20;

    private readonly string _connectionString;
    private readonly SqliteSynchronous _synchronous;
    private readonly TimeSpan _checkpointInterval;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;
    private volatile bool _restartWanted;
    private long _pageSize = 4096;

    public SqliteRewardStore(string connectionString, SqliteSynchronous synchronous = SqliteSynchronous.Full,
        long walRestartBytes = DefaultWalRestartBytes, TimeSpan? checkpointInterval = null) : base(SqlDialect.Sqlite)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(walRestartBytes);
        _checkpointInterval = checkpointInterval ?? DefaultCheckpointInterval;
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
                var synchronous = _synchronous == SqliteSynchronous.Full ? "FULL" : "NORMAL";
                await using var pragma = connection.CreateCommand();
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
        var connection = await OpenAsync(forWriting: true, ct);
        // No checkpoints inside a commit: the writer restarts the log between batches, when it is told to.
        // Whenever the log starts over, its file is cut back to the limit. The larger page cache keeps
        // the indexes the grants go into in memory (about 64 MB).
        await using var pragmas = Sql.Command(connection, string.Create(CultureInfo.InvariantCulture,
            $"PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {WalRestartBytes}; PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA cache_size = -65536;"));
        await pragmas.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override async Task AfterBatchCommitAsync(DbConnection connection)
    {
        if (!_restartWanted)
        {
            return;
        }
        // Asked once per long log: when busy (a reader slow to finish, a background checkpoint that
        // took the lock) the log stays as it is until the next background checkpoint asks again, so
        // that a reader holding an old snapshot for long costs the writer one wait per interval
        // rather than one per batch.
        _restartWanted = false;
        await CheckpointAsync(connection, "RESTART");
    }

    /// <summary>Runs a checkpoint; tells whether it was busy (did not finish) and how long the log is, in bytes.</summary>
    private async Task<(bool Busy, long LogBytes)> CheckpointAsync(DbConnection connection, string mode, CancellationToken ct = default)
    {
        await using var checkpoint = Sql.Command(connection, $"PRAGMA wal_checkpoint({mode})");
        await using var result = await checkpoint.ExecuteReaderAsync(ct);
        if (!await result.ReadAsync(ct))
        {
            return (true, 0);
        }
        // The columns are busy (0 or 1), frames in the log, frames copied into the database.
        return (result.GetInt64(0) != 0, result.GetInt64(1) * _pageSize);
    }

    public override async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(DataSource));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        await using (var connection = await OpenAsync(forWriting: true, ct))
        {
            await using var wal = Sql.Command(connection, "PRAGMA journal_mode = WAL");
            await wal.ExecuteNonQueryAsync(ct);
            await using var pageSize = Sql.Command(connection, "PRAGMA page_size");
            _pageSize = Convert.ToInt64(await pageSize.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            // A log left long by a process that was killed is emptied before the load comes.
            await CheckpointAsync(connection, "TRUNCATE", ct);
        }
        await base.EnsureSchemaAsync(ct);
        _checkpoints ??= Task.Run(CheckpointLoopAsync, CancellationToken.None);
    }

    private async Task CheckpointLoopAsync()
    {
        using PeriodicTimer timer = new(_checkpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                await BackgroundCheckpointAsync();
            }
        }
        catch (OperationCanceledException)
        {
            // The store is being disposed.
        }
    }

    private async Task BackgroundCheckpointAsync()
    {
        try
        {
            await using var connection = await OpenAsync(forWriting: false, _stopping.Token);
            // PASSIVE never waits for the writer or for readers; what it cannot copy now, it copies next time.
            (_, var logBytes) = await CheckpointAsync(connection, "PASSIVE", _stopping.Token);
            if (logBytes >= WalRestartBytes)
            {
                // Once more just before the writer restarts the log, so that it finds little left to
                // copy (and to flush) while check-ins wait for it.
                await CheckpointAsync(connection, "PASSIVE", _stopping.Token);
                _restartWanted = true;
            }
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
