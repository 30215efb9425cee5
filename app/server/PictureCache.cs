using System.Globalization;
using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// The reward picture cache: reward i is the PNG file "i.png" of the data folder. Written by a catalogue
/// fetch, read by the board, the re-use path of the sign-in and the reward pages.
/// </summary>
public static class PictureCache
{
    public static string FileName(int index) => index.ToString(CultureInfo.InvariantCulture) + ".png";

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
