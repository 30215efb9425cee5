/*
 * Stores files as byte arrays in a dictionary keyed by full path, such as /data/a.bin. Exists,
 * reads, writes and deletes first pass their path through Check, which throws for a path outside
 * the folder before the store is touched. Tests put the same full paths into the two failure sets
 * to make a write or a delete throw.
 */
using Keepsake.App.Platform;

namespace Keepsake.Testing;

/// <summary>An in-memory data folder at "/data"; paths outside it are refused, as on the desktop.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    public Dictionary<string, byte[]> Files { get; } = new();
    public HashSet<string> Undeletable { get; } = new();

    /// <summary>Paths whose writes fail as on a full disk.</summary>
    public HashSet<string> Unwritable { get; } = new();

    public string Path => "/data";

    public bool Exists(string path) => Files.ContainsKey(Check(path));

    public byte[] ReadAllBytes(string path) =>
        Files.TryGetValue(Check(path), out var b) ? b.ToArray() : throw new FileNotFoundException($"no file {path}");

    public void WriteAllBytes(string path, byte[] bytes)
    {
        if (Unwritable.Contains(Check(path)))
        {
            throw new IOException($"no space left on the device for {path}");
        }

        // The bytes are copied here and again on reading, so changing an array afterwards leaves
        // the stored file as it was.
        Files[path] = bytes.ToArray();
    }

    public void Delete(string path)
    {
        if (Undeletable.Contains(Check(path)))
        {
            throw new IOException($"{path} is in use");
        }

        Files.Remove(path);
    }

    /// <summary>
    /// Takes the bare name, skips Check and returns the stored array itself.
    /// </summary>
    public byte[] Read(string name) => Files[Path + "/" + name];

    private string Check(string path)
    {
        // Only direct children pass: /data/a.bin gives a.bin, while /data/sub/a.bin and /data/..
        // are refused.
        var name = path.StartsWith(Path + "/", StringComparison.Ordinal) ? path[(Path.Length + 1)..] : null;
        if (name is null || name.Length == 0 || name.Contains('/') || name == "..")
        {
            throw new UnauthorizedAccessException($"{path} lies outside the data folder");
        }

        return path;
    }
}
