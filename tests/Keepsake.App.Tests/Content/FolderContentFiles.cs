/*
 * Serves files from one folder to callers that know them by relative path. The constructor fixes
 * the folder as a full path, and the existence check and both reads go through FullPath, which
 * throws for a path that ends up elsewhere.
 */
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Content;

/// <summary>Content files read from a folder on disk, by "/"-separated paths that stay inside it.</summary>
internal sealed class FolderContentFiles : IContentFiles
{
    private readonly string _root;

    public FolderContentFiles(string root)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root))
            throw new DirectoryNotFoundException($"no content folder at {_root}");
    }

    public IReadOnlyList<string> List() =>
        Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    public byte[] ReadBytes(string relativePath) => File.ReadAllBytes(FullPath(relativePath));

    public string ReadText(string relativePath) => File.ReadAllText(FullPath(relativePath));

    private string FullPath(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relativePath));
        // The separator matters: with the root /a/content, "../content2/x" becomes /a/content2/x,
        // which begins with the root's text but isn't inside it.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' leads outside the content folder");
        return full;
    }
}
