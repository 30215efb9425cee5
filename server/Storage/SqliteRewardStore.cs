using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Storage;

/// <summary>The default store: one SQLite file in WAL mode, so readers never wait for the grant writer.</summary>
internal sealed class SqliteRewardStore : SqlRewardStore
{
    private readonly string _connectionString;

    public SqliteRewardStore(string connectionString) : base(SqlDialect.Sqlite)
    {
        SqliteConnectionStringBuilder builder = new(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        };
        _connectionString = builder.ToString();
        DataSource = builder.DataSource;
    }

    /// <summary>The database file (or ":memory:"-style source) the store works on.</summary>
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
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        // Pooled connections would keep the file open after the store is gone.
        using SqliteConnection pooled = new(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }
}
