/*
 * Runs the icon, picture and sound writers in turn on one content folder, taken from the first
 * argument or found from the current directory.
 */
namespace Keepsake.ContentArt;

/// <summary>Writes the app's pictures and sounds into a content folder (the repository's content/ by default).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content");
        Icons.DrawAll(folder);
        Pictures.DrawAll(folder);
        Beep.Write(folder);
        return 0;
    }

    private static string FindRepoRoot()
    {
        // Climbs from the current directory to the nearest folder holding the solution file, so
        // any subfolder works as a starting point.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Keepsake.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("run inside the repository or name the content folder");
    }
}
