using Keepsake.Server.Storage;
using Npgsql;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// A fresh, empty database of one kind for one test: a SQLite file in a temporary folder, or a
/// schema of its own in the PostgreSQL database named by KEEPSAKE_TEST_POSTGRES.
/// </summary>
public sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "KEEPSAKE_TEST_POSTGRES";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string? _folder;
    private readonly string? _postgresAdmin;
    private readonly string? _schema;

    private TestStorage(string setting, string? folder, string? postgresAdmin, string? schema)
    {
        Setting = setting;
        _folder = folder;
        _postgresAdmin = postgresAdmin;
        _schema = schema;
    }

    /// <summary>The storage setting naming this database, as the server takes it.</summary>
    public string Setting { get; }

    /// <summary>Set by .ci/run: there a PostgreSQL test without its database fails instead of being skipped.</summary>
    public const string CiVariable = "KEEPSAKE_CI";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    /// <summary>True when the PostgreSQL tests must run: a connection string is set, or this is CI, where a missing one is a failure.</summary>
    public static bool PostgresRequired => PostgresConnectionString is not null || Environment.GetEnvironmentVariable(CiVariable) == "1";

    /// <summary>The kinds the storage tests run on: SQLite always, PostgreSQL when one is configured and always under CI.</summary>
    public static TheoryData<string> Kinds()
    {
        TheoryData<string> kinds = [Sqlite];
        if (PostgresRequired)
        {
            kinds.Add(Postgres);
        }
        return kinds;
    }

    public static async Task<TestStorage> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "keepsake-server-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestStorage(Path.Combine(folder, "rewards.db"), folder, null, null);
        }
        var admin = PostgresConnectionString ?? throw new InvalidOperationException(
            $"{PostgresVariable} is not set, and under CI the PostgreSQL storage tests must run (.ci/postgres.sh could not start a server?).");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (NpgsqlConnection connection = new(admin))
        {
            await connection.OpenAsync();
            await using NpgsqlCommand create = new($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var setting = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        return new TestStorage(setting, null, admin, schema);
    }

    public async Task<IRewardStore> OpenStoreAsync()
    {
        var store = RewardStoreFactory.Create(Setting);
        await store.EnsureSchemaAsync();
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
        if (_postgresAdmin is not null)
        {
            await using NpgsqlConnection connection = new(_postgresAdmin);
            await connection.OpenAsync();
            await using NpgsqlCommand drop = new($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
