using System.Data.Common;
using Npgsql;

namespace Keepsake.Server.Storage;

/// <summary>The store for several server instances that share one PostgreSQL database.</summary>
internal sealed class PostgresRewardStore : SqlRewardStore
{
    // Any fixed number: instances starting together take turns creating the schema.
    private const long SchemaLockKey = 0x4B65_6570_7361_6B65;

    private readonly NpgsqlDataSource _dataSource;

    // Enough for every statement text the server sends over and over.
    private const int AutoPreparedStatements = 32;

    public PostgresRewardStore(string connectionString) : base(SqlDialect.Postgres)
    {
        NpgsqlDataSourceBuilder builder = new(connectionString);
        // The batch writer sends the same few statements hundreds of times a batch, and the requests
        // the same few reads: planned once per connection instead of at every use, a grant costs
        // about half. A connection string that sets its own number keeps it.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = AutoPreparedStatements;
        }
        _dataSource = builder.Build();
    }

    protected override async Task<DbConnection> OpenAsync(bool forWriting, CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    public override async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(forWriting: true, ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await using (var guard = Sql.Command(connection, "SELECT pg_advisory_xact_lock(@key)", ("key", SchemaLockKey)))
        {
            guard.Transaction = transaction;
            await guard.ExecuteNonQueryAsync(ct);
        }
        await RunSchemaAsync(connection, transaction, ct);
        await transaction.CommitAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
