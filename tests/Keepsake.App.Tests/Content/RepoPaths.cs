/*
 * Climbs from the running tests' base directory to the first folder that holds Keepsake.slnx, and
 * joins the content and fixture paths to it.
 */
namespace Keepsake.App.Tests.Content;

/// <summary>Folders of the source tree, found upwards from the test binaries.</summary>
internal static class RepoPaths
{
    /// <summary>
    /// Searched once, when the type is first used; a failed search therefore reaches callers
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static string Fixtures => Path.Combine(Root, "tests", "Keepsake.App.Tests", "Content", "Fixtures");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Keepsake.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Keepsake.slnx above {AppContext.BaseDirectory}");
    }
}
