namespace Keepsake.App.Platform;

/// <summary>Read-only access to the app's content files (screen trees, pictures, sounds) by relative path.</summary>
public interface IContentFiles
{
    /// <summary>Relative paths ("Start.tree.yaml", "pictures/logo.png") of every content file, "/"-separated.</summary>
    IReadOnlyList<string> List();

    bool Exists(string relativePath);
    byte[] ReadBytes(string relativePath);
    string ReadText(string relativePath);
}
