namespace Keepsake.App.Platform;

/// <summary>A persistent string key-value store; every write is durable when it returns.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or "" when the key is absent.</summary>
    string GetString(string key);

    /// <summary>
    /// Throws <see cref="IOException"/> when the store's disk is full or fails and
    /// <see cref="UnauthorizedAccessException"/> when the store may not be written; the value is kept in
    /// memory all the same and written with the next save.
    /// </summary>
    void SetString(string key, string value);

    /// <summary>Forgets every key; needs no free space, so a full disk cannot keep a forgotten record.</summary>
    void DeleteAll();

    /// <summary>Keeps a copy of a text that could not be used, beside the store; returns where it is kept.</summary>
    string SaveBackup(string key, string text);
}
