using Microsoft.Data.Sqlite;
using Npgsql;

namespace Keepsake.Server.Storage;

/// <summary>Turns the storage setting into a store: a SQLite file path or connection string, or a PostgreSQL connection string.</summary>
public static class RewardStoreFactory
{
    /// <param name="synchronous">For SQLite only; PostgreSQL's own settings decide when its commits reach the disk.</param>
    public static IRewardStore Create(string storage, StorageKind kind = StorageKind.Auto, SqliteSynchronous synchronous = SqliteSynchronous.Full)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storage);
        return Resolve(storage, kind) switch
        {
            StorageKind.Postgres => new PostgresRewardStore(storage),
            _ => new SqliteRewardStore(SqliteConnectionString(storage), synchronous),
        };
    }

    /// <summary>The setting as it may be shown or logged: a PostgreSQL password is left out.</summary>
    public static string Describe(string storage, StorageKind kind = StorageKind.Auto)
    {
        if (Resolve(storage, kind) != StorageKind.Postgres)
        {
            return "SQLite " + new SqliteConnectionStringBuilder(SqliteConnectionString(storage)).DataSource;
        }
        NpgsqlConnectionStringBuilder builder = new(storage) { Password = null };
        return "PostgreSQL " + builder.ConnectionString;
    }

    public static StorageKind Resolve(string storage, StorageKind kind)
    {
        if (kind != StorageKind.Auto)
        {
            return kind;
        }
        var text = storage.TrimStart();
        var postgres = text.StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("Server=", StringComparison.OrdinalIgnoreCase)
            || text.Contains(";Host=", StringComparison.OrdinalIgnoreCase)
            || text.Contains("; Host=", StringComparison.OrdinalIgnoreCase);
        return postgres ? StorageKind.Postgres : StorageKind.Sqlite;
    }

    private static string SqliteConnectionString(string storage)
    {
        var text = storage.TrimStart();
        var connectionString = new[] { "Data Source=", "DataSource=", "Filename=" }
            .Any(key => text.StartsWith(key, StringComparison.OrdinalIgnoreCase));
        return connectionString ? storage : new SqliteConnectionStringBuilder { DataSource = storage }.ToString();
    }
}
