using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The app's data folder on disk (by default <c>$XDG_DATA_HOME/keepsake</c>). Every operation resolves
/// its path first and refuses one that lies outside the folder, so a file name taken from content or
/// a server answer cannot reach other files. Writes replace a file atomically, so no file is ever seen
/// half written; only files the app keeps for good (photos) are also flushed to the disk on the frame
/// loop, cache files are left to the system to write back.
/// </summary>
public sealed class DiskDataFolder : IDataFolder
{
    private readonly string _prefix;

    public DiskDataFolder(string folder)
    {
        Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        _prefix = Path + "/";
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public bool Exists(string path) => File.Exists(Resolve(path));

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Resolve(path));

    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.Write(Resolve(path), bytes);

    public void WriteCacheFile(string path, byte[] bytes) => AtomicFile.Write(Resolve(path), bytes, flushToDisk: false);

    public void Delete(string path) => File.Delete(Resolve(path));

    /// <summary>A full path inside the folder; a relative one is taken as relative to the folder.</summary>
    private string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = System.IO.Path.GetFullPath(path, Path);
        if (!full.StartsWith(_prefix, StringComparison.Ordinal) || full.Length == _prefix.Length)
            throw new UnauthorizedAccessException($"{path} lies outside the data folder {Path}");
        return full;
    }
}
