namespace Keepsake.Server.Storage;

/// <summary>
/// The tables behind proof of presence: the rotating stand codes of rewards, the printable links to
/// their stand screens, the key that signs the badges and the grants whose badges were revoked.
/// </summary>
internal static class ProofSchema
{
    public static IReadOnlyList<string> Statements(SqlDialect dialect) =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS stands (
            id TEXT PRIMARY KEY,
            event TEXT NOT NULL,
            idx INTEGER NOT NULL,
            secret {dialect.BlobType} NOT NULL,
            step_s INTEGER NOT NULL,
            grace_s INTEGER NOT NULL,
            accepted BIGINT NOT NULL DEFAULT 0,
            stale BIGINT NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL,
            UNIQUE (event, idx),
            FOREIGN KEY (event, idx) REFERENCES rewards(event, idx))
        """,
        // Only a digest of a link's token is kept: a copy of the database opens no stand screen.
        """
        CREATE TABLE IF NOT EXISTS stand_links (
            token_hash TEXT PRIMARY KEY,
            stand_id TEXT NOT NULL REFERENCES stands(id) ON DELETE CASCADE,
            created_ms BIGINT NOT NULL,
            revoked_ms BIGINT)
        """,
        // The badge key, and the secret its badges' ids and salts are derived from.
        $"""
        CREATE TABLE IF NOT EXISTS signing_keys (
            name TEXT PRIMARY KEY,
            pkcs8 {dialect.BlobType} NOT NULL,
            derive_key {dialect.BlobType} NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        // A badge's place in its event's status list is its grant's id; a revoked grant's badge is listed here.
        """
        CREATE TABLE IF NOT EXISTS revoked_grants (
            grant_id BIGINT PRIMARY KEY,
            event TEXT NOT NULL,
            revoked_ms BIGINT NOT NULL)
        """,
    ];
}
