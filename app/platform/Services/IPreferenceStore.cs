namespace Keepsake.App.Platform;

/// <summary>A persistent string key-value store; every write is durable when it returns.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or "" when the key is absent.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    void DeleteAll();

    /// <summary>Keeps a copy of a text that could not be used, beside the store; returns where it is kept.</summary>
    string SaveBackup(string key, string text);
}
