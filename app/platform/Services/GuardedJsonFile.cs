using System.Text.Json;

namespace Keepsake.App.Platform;

/// <summary>
/// A small JSON file of the data folder that the app keeps beside the player record and that must never
/// stop it: a file that does not read as its format (too long, not JSON, failing its own checks) is kept
/// aside as "stem.unreadable-N.json" with a warning, and the caller starts empty.
/// </summary>
public sealed class GuardedJsonFile<T>(IDataFolder folder, ILog log, string fileName, string what, int maxBytes) where T : class
{
    public string FilePath => folder.PathOf(fileName);

    /// <summary>The stored value; null when there is none, or it could not be read (and was then kept aside).</summary>
    public T? Load(Func<T, bool> isValid)
    {
        if (!folder.Exists(FilePath))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = folder.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            log.Warning($"The {what} could not be read ({ex.Message}); the file is left as it is");
            return null;
        }
        if (Read(bytes, isValid) is { } value)
        {
            return value;
        }

        KeepAside(bytes);
        return null;
    }

    /// <summary>Whether the value would be read back: a file past the byte limit fails its own check at the next start.</summary>
    public bool Fits(T value) => JsonSerializer.SerializeToUtf8Bytes(value).Length <= maxBytes;

    /// <summary>
    /// Writes the value. False (with a warning saying what happens instead) when the disk refused it, or
    /// when the value is past the byte limit: such a file would be set aside whole at the next start, so
    /// the file is left as it was.
    /// </summary>
    public bool Save(T value, string whenRefused)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value);
        if (bytes.Length > maxBytes)
        {
            log.Warning($"The {what} would take {bytes.Length} bytes, past the {maxBytes} the file may hold; {whenRefused}");
            return false;
        }
        try
        {
            folder.WriteAllBytes(FilePath, bytes);
            return true;
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            log.Warning($"The {what} could not be saved ({ex.Message}); {whenRefused}");
            return false;
        }
    }

    private T? Read(byte[] bytes, Func<T, bool> isValid)
    {
        if (bytes.Length > maxBytes)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(bytes) is { } value && isValid(value) ? value : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void KeepAside(byte[] bytes)
    {
        var stem = System.IO.Path.GetFileNameWithoutExtension(fileName);
        for (var n = 1; n < 1000; n++)
        {
            var aside = folder.PathOf($"{stem}.unreadable-{n}.json");
            if (folder.Exists(aside))
            {
                continue;
            }

            try
            {
                folder.WriteAllBytes(aside, bytes);
                folder.Delete(FilePath);
                log.Warning($"The {what} file is not readable; it was kept at {aside} and the app starts without it");
            }
            catch (Exception ex) when (IDataFolder.Failed(ex))
            {
                log.Warning($"The {what} file is not readable and could not be kept aside ({ex.Message}); the app starts without it");
            }
            return;
        }
        log.Warning($"The {what} file is not readable; it is left as it is and the app starts without it");
    }
}
