/*
 * Walks up from the folder of the test binaries to the nearest one holding Keepsake.slnx and gives
 * its content folder, so tests read the source tree itself.
 */
namespace Keepsake.Desktop.Tests.Pages;

/// <summary>The source tree's content folder, found upwards from the test binaries.</summary>
internal static class RepoContent
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search reaches callers as a
    /// TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Keepsake.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException($"no Keepsake.slnx above {AppContext.BaseDirectory}");
    }
}
