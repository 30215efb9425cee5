namespace Keepsake.App.Platform;

/// <summary>
/// The app's persistent, writable files folder. A file's path is <see cref="Path"/>, "/", and its name;
/// the operations take such full paths and refuse any that lies outside the folder.
/// An operation that fails throws one of two exceptions, and only these: <see cref="System.IO.IOException"/>
/// for what the disk refuses (<see cref="System.IO.FileNotFoundException"/> when a file to read is not
/// there), <see cref="UnauthorizedAccessException"/> for a path outside the folder or access the system
/// denies. <see cref="Failed"/> tells them from any other exception, which is a fault of the app.
/// </summary>
public interface IDataFolder
{
    /// <summary>Whether an exception is one that the folder's operations throw when they fail.</summary>
    static bool Failed(Exception ex) => ex is System.IO.IOException or UnauthorizedAccessException;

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
