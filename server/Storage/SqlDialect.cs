/*
 * Builds the DDL for the whole database from one shared text, into which each dialect inserts its
 * own identity column and binary type. PostgresRewardStore hands its dialect to the base store,
 * and ProofSchema receives the same instance so that its tables follow the same types.
 */
namespace Keepsake.Server.Storage;

/// <summary>The few places where the SQLite and PostgreSQL schemas differ.</summary>
internal sealed record SqlDialect(string IdentityColumn, string BlobType)
{
    /// <summary>
    /// SQLite numbers rows itself only when the type is spelled exactly INTEGER; AUTOINCREMENT also
    /// keeps the ids of deleted rows from being reused.
    /// </summary>
    public static readonly SqlDialect Sqlite = new("INTEGER PRIMARY KEY AUTOINCREMENT", "BLOB");
    /// <summary>
    /// GENERATED ALWAYS makes PostgreSQL reject an ordinary insert that supplies its own id.
    /// </summary>
    public static readonly SqlDialect Postgres = new("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BYTEA");

    /// <summary>
    /// Order matters: a table must follow those it references, so events precede rewards, and
    /// rewards precede codes, grants and stands. IF NOT EXISTS makes reruns harmless but leaves an
    /// existing table unchanged, so raising MaxIndex would not widen its 0 to 29 check.
    /// </summary>
    public IReadOnlyList<string> SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS events (name TEXT PRIMARY KEY, created_ms BIGINT NOT NULL)",
        $"""
        CREATE TABLE IF NOT EXISTS rewards (
            event TEXT NOT NULL REFERENCES events(name),
            idx INTEGER NOT NULL CHECK (idx BETWEEN 0 AND {RewardInfo.MaxIndex}),
            title TEXT NOT NULL,
            description TEXT NOT NULL,
            picture {BlobType} NOT NULL,
            PRIMARY KEY (event, idx))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS codes (
            id {IdentityColumn},
            code TEXT NOT NULL UNIQUE,
            event TEXT NOT NULL,
            idx INTEGER NOT NULL,
            created_ms BIGINT NOT NULL,
            FOREIGN KEY (event, idx) REFERENCES rewards(event, idx))
        """,
        "CREATE INDEX IF NOT EXISTS codes_by_event ON codes (event, idx, id)",
        """
        CREATE TABLE IF NOT EXISTS accounts (
            account TEXT PRIMARY KEY,
            event TEXT NOT NULL REFERENCES events(name),
            enrolled_ms BIGINT NOT NULL)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS grants (
            id {IdentityColumn},
            account TEXT NOT NULL,
            event TEXT NOT NULL,
            idx INTEGER NOT NULL,
            granted_ms BIGINT NOT NULL,
            UNIQUE (account, event, idx),
            FOREIGN KEY (event, idx) REFERENCES rewards(event, idx))
        """,
        "CREATE INDEX IF NOT EXISTS grants_by_event ON grants (event, id)",
        // The organiser's dashboard counts an event's visitors.
        "CREATE INDEX IF NOT EXISTS accounts_by_event ON accounts (event)",
        .. ProofSchema.Statements(this),
    ];
}
