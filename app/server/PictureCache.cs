using System.Globalization;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The reward picture cache: reward i is the PNG file "i.png" of the data folder, and
/// <see cref="CatalogueNote"/> says which event and account they belong to. Written by a catalogue
/// fetch, read by the board, the re-use path of the sign-in, the reward pages and the past events.
/// </summary>
public static class PictureCache
{
    public static string FileName(int index) => index.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Removes every cached picture and the note. <paramref name="found"/> hears of each picture before it
    /// goes; a file that cannot be deleted is logged and the rest go on.
    /// </summary>
    public static void RemoveAll(AppRuntime runtime, Action<string>? found = null)
    {
        var folder = runtime.Services.DataFolder;
        for (var n = 0; n < GameParams.MaxRewards; n++)
        {
            var path = folder.PathOf(FileName(n));
            if (!folder.Exists(path))
            {
                continue;
            }

            found?.Invoke(path);
            try
            {
                folder.Delete(path);
            }
            catch (Exception ex) when (IDataFolder.Failed(ex))
            {
                runtime.Services.Log.Warning($"Could not delete the cached reward picture {path} ({ex.Message}); the file stays in the data folder");
            }
        }
        Note(runtime).Remove();
    }

    public static CatalogueNote Note(AppRuntime runtime) => new(runtime.Services.DataFolder, runtime.Services.Log);

    /// <summary>
    /// Writes the picture of reward i, replacing an earlier file, and returns the file's full path. A
    /// picture decoded from PNG bytes is written as those bytes: they are its PNG encoding already. A lost
    /// file is fetched again by the next sign-in, so it is written as a cache file.
    /// </summary>
    public static string Store(AppRuntime runtime, int index, Picture picture)
    {
        var folder = runtime.Services.DataFolder;
        var path = folder.PathOf(FileName(index));
        var png = picture.SourcePng ?? runtime.Services.Pictures.EncodePng(picture);
        folder.WriteCacheFile(path, png);
        return path;
    }
}
