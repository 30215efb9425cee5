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
    void Delete(string path);
}
