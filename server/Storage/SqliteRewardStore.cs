using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode, so readers never wait for the grant writer. The
/// grant writer never checkpoints itself: a checkpoint ends in an fsync of the database file that
/// would hold up every check-in queued behind it, so a background loop checkpoints on its own
/// connection instead, while the writer goes on appending to the log.
/// </summary>
internal sealed class SqliteRewardStore : SqlRewardStore
{
    private static readonly TimeSpan s_checkpointInterval = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    public SqliteRewardStore(string connectionString) : base(SqlDialect.Sqlite)
    {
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
        DataSource = builder.DataSource;
    }

    /// <summary>The database file the store works on.</summary>
    public string DataSource { get; }

    protected override async Task<DbConnection> OpenAsync(bool forWriting, CancellationToken ct)
    {
        SqliteConnection connection = new(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            if (forWriting)
            {
                // Both settings belong to the connection, not the file. NORMAL keeps every commit
                // atomic in WAL mode and loses at most the last commits on a power cut.
                await using SqliteCommand pragma = connection.CreateCommand();
                pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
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

    protected override async Task<DbConnection> OpenGrantWriterAsync(CancellationToken ct)
    {
        DbConnection connection = await OpenAsync(forWriting: true, ct);
        await using DbCommand noCheckpoints = Sql.Command(connection, "PRAGMA wal_autocheckpoint = 0");
        await noCheckpoints.ExecuteNonQueryAsync(ct);
        return connection;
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
        }
        await base.EnsureSchemaAsync(ct);
        _checkpoints ??= Task.Run(CheckpointLoopAsync, CancellationToken.None);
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
