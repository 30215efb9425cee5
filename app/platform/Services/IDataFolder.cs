namespace Keepsake.App.Platform;

/// <summary>
/// The app's persistent, writable files folder. A file's path is <see cref="Path"/>, "/", and its name;
/// the operations take such full paths and refuse any that lies outside the folder.
/// </summary>
public interface IDataFolder
{
    string Path { get; }
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>
    /// Writes a file that can be fetched again if it is lost, such as a downloaded picture: never seen
    /// half written, but not forced to the disk before returning (a folder may even write it a little
    /// later), while reads and existence checks see the new content at once.
    /// </summary>
    void WriteCacheFile(string path, byte[] bytes) => WriteAllBytes(path, bytes);
    void Delete(string path);
}
