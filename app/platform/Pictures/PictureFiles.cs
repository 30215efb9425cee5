using System.IO;
using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>Pictures kept as files in the data folder.</summary>
public static class PictureFiles
{
    /// <summary>The full path of a file of the data folder: the folder's path, "/", the name.</summary>
    public static string PathOf(this IDataFolder folder, string name) => folder.Path + "/" + name;

    /// <summary>
    /// Reads and decodes a picture file of the data folder. Throws <see cref="InvalidDataException"/>
    /// naming the file when it is missing or is no picture.
    /// </summary>
    public static Picture Load(AppRuntime runtime, string name)
    {
        var folder = runtime.Services.DataFolder;
        var path = folder.PathOf(name);
        byte[] bytes;
        try
        {
            bytes = folder.ReadAllBytes(path);
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            throw new InvalidDataException($"{path} cannot be read: {ex.Message}", ex);
        }
        return runtime.Services.Pictures.Decode(bytes) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    /// <summary>The reward sprite: the 450 x 450 square at the picture's origin, pivot at its centre (clipped to a smaller picture).</summary>
    public static Sprite RewardSprite(Picture picture) =>
        Sprite.Create(picture, new PixelRect(0, 0, 450, 450), new Vector2(0.5f, 0.5f));
}
