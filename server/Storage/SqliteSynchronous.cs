namespace Keepsake.Server.Storage;

/// <summary>When SQLite's commits reach the disk: the PRAGMA synchronous of the connections that write.</summary>
public enum SqliteSynchronous
{
    /// <summary>Every commit is flushed before it returns, so an answered grant survives a power cut.</summary>
    Full,

    /// <summary>Commits stay atomic, but a power cut may lose the last ones, answered or not.</summary>
    Normal,
}
