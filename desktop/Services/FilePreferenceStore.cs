using System.Globalization;
using System.Text;
using System.Text.Json;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The preference store as one JSON file of text values (by default
/// <c>$XDG_CONFIG_HOME/keepsake/preferences.json</c>). Values are kept in memory and the whole file is
/// replaced atomically on every write, so each write is durable when it returns and a crash mid-save
/// leaves the previous store intact. Runs on the frame loop only.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Largest store read or written. A record is a few kilobytes, and even every text a server may
    /// send for 30 rewards stays far below; a larger file is none of ours (it would be read whole into
    /// memory several times over) and is set aside unread.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly ILog _log;
    private readonly Func<DateTime> _now;
    private readonly Dictionary<string, string> _values;

    public FilePreferenceStore(string filePath, ILog log, Func<DateTime>? now = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _now = now ?? (() => DateTime.Now);
        _values = LoadOrSetAside();
        AtomicFile.RemoveStaleTemporaries(FilePath);
    }

    public string FilePath { get; }

    private string Folder => Path.GetDirectoryName(FilePath)!;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key) => _values.GetValueOrDefault(key, "");

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        Persist();
    }

    /// <summary>
    /// An empty store is no file at all: removing it takes no space, so forgetting a record (a log-out)
    /// works on a full disk too, where writing even an empty store would fail.
    /// </summary>
    public void DeleteAll()
    {
        _values.Clear();
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(FilePath, "deleted", ex);
        }
    }

    /// <summary>Writes the text to a new file beside the store named after the key and the time; returns its path.</summary>
    public string SaveBackup(string key, string text)
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = FreePath($"{SafeName(key)}-unreadable-{stamp}", ".json");
        Save(path, Encoding.UTF8.GetBytes(text));
        return path;
    }

    private void Persist()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, PreferenceJson.Readable.DictionaryStringString);
        // Written, it would be set aside at the next start: refused now, the store on disk stays as it was.
        if (bytes.Length > MaxFileBytes)
        {
            throw new UnauthorizedAccessException($"the preference store {FilePath} cannot be saved: it would hold {bytes.Length} bytes, more than {MaxFileBytes}");
        }

        Save(FilePath, bytes);
    }

    /// <summary>
    /// A full disk or a folder that cannot be written fails the save with an error that names the store,
    /// of the same kind (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>), so that
    /// the caller can tell the visitor what was not saved and why.
    /// </summary>
    private void Save(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, "saved", ex);
        }
    }

    /// <summary>
    /// Only a disk without space stays an <see cref="IOException"/>, the visitor's "device is full";
    /// whatever else keeps the file from being written (a read-only folder or file system, a folder
    /// where the file should be) is an <see cref="UnauthorizedAccessException"/> naming the cause.
    /// </summary>
    private Exception Failure(string path, string verb, Exception cause)
    {
        var what = path == FilePath ? $"the preference store {FilePath}" : $"the backup {path} of the preference store";
        var message = $"{what} cannot be {verb}: {cause.Message}";
        return cause is IOException && IsOutOfSpace(cause) ? new IOException(message, cause) : new UnauthorizedAccessException(message, cause);
    }

    // On Unix an IOException carries the errno as its HResult: ENOSPC (28) or EDQUOT (122).
    internal static bool IsOutOfSpace(Exception ex) => ex.HResult is 28 or 122 || (OperatingSystem.IsWindows() && (ex.HResult & 0xFFFF) is 39 or 112);

    private Dictionary<string, string> LoadOrSetAside()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return new Dictionary<string, string>();
            }

            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                return SetAside($"it holds {length} bytes, more than {MaxFileBytes}, and was not read");
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Starting empty would let the first save overwrite a store we merely failed to read.
            throw new IOException($"the preference store {FilePath} cannot be read: {ex.Message}", ex);
        }

        try
        {
            return JsonSerializer.Deserialize(bytes, PreferenceJson.Readable.DictionaryStringString)
                ?? throw new JsonException("the store holds null");
        }
        catch (JsonException ex)
        {
            return SetAside(ex.Message);
        }
    }

    private Dictionary<string, string> SetAside(string why)
    {
        var aside = FreePath("preferences-unreadable-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), ".json");
        File.Move(FilePath, aside);
        _log.Warning($"The preference store {FilePath} could not be read ({why}); it was moved to {aside} and a new store was started.");
        return new Dictionary<string, string>();
    }

    private string FreePath(string stem, string extension)
    {
        var path = Path.Combine(Folder, stem + extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, $"{stem}-{n}{extension}");
        }

        return path;
    }

    private static string SafeName(string key)
    {
        var safe = new string(key.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        return safe.Length == 0 ? "value" : safe;
    }
}
