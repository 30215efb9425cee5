namespace Keepsake.Server.Storage;

public enum StorageKind
{
    /// <summary>PostgreSQL when the setting reads as a PostgreSQL connection string, SQLite otherwise.</summary>
    Auto,
    Sqlite,
    Postgres,
}
