using System.Text;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The app's content files (screen trees, pictures, sounds) from the <c>content/</c> folder that the
/// build copies next to the executable. Paths are relative and "/"-separated; one that would leave
/// the folder is refused.
/// </summary>
public sealed class ContentFolder : IContentFiles
{
    private readonly string _prefix;

    public ContentFolder(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _prefix = Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The content folder beside the running program.</summary>
    public static ContentFolder BesideExecutable() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public string Root { get; }

    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Root))
        {
            return [];
        }

        return Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public bool Exists(string relativePath) => File.Exists(Resolve(relativePath));

    public byte[] ReadBytes(string relativePath) => File.ReadAllBytes(Resolve(relativePath));

    public string ReadText(string relativePath) => File.ReadAllText(Resolve(relativePath), Encoding.UTF8);

    private string Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (Path.IsPathRooted(relativePath))
        {
            throw new UnauthorizedAccessException($"content path '{relativePath}' must be relative to the content folder");
        }

        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(_prefix, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException($"content path '{relativePath}' lies outside the content folder {Root}");
        }

        return full;
    }
}
