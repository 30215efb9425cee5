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
        return runtime.Services.Pictures.Decode(Read(folder, path)) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    /// <summary>
    /// Largest reward picture file read from the cache: what the web client takes as a picture
    /// (a 450 x 450 square's largest honest file with room to spare). A larger one can only come from
    /// an older cache that kept a hostile file whole, whose decoding took minutes.
    /// </summary>
    public const int MaxRewardFileBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Reads and decodes a cached reward picture; throws <see cref="InvalidDataException"/> naming the file
    /// when it is missing, no picture, or larger than <see cref="MaxRewardFileBytes"/> (then it is never
    /// decoded, and the sign-in fetches it again).
    /// </summary>
    public static Picture LoadReward(AppRuntime runtime, string name) =>
        runtime.Services.Pictures.Decode(ReadReward(runtime, name)) ?? throw new InvalidDataException($"{runtime.Services.DataFolder.PathOf(name)} is not a picture");

    /// <summary>The bytes of a cached reward picture, undecoded; throws as <see cref="LoadReward"/> does for a missing or oversized file.</summary>
    public static byte[] ReadReward(AppRuntime runtime, string name)
    {
        var folder = runtime.Services.DataFolder;
        var path = folder.PathOf(name);
        var bytes = Read(folder, path);
        if (bytes.Length > MaxRewardFileBytes)
        {
            throw new InvalidDataException($"{path} holds {bytes.Length} bytes, more than a reward picture's {MaxRewardFileBytes}; it is not decoded");
        }

        return bytes;
    }

    private static byte[] Read(IDataFolder folder, string path)
    {
        try
        {
            return folder.ReadAllBytes(path);
        }
        catch (Exception ex) when (IDataFolder.Failed(ex))
        {
            throw new InvalidDataException($"{path} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>The reward sprite: the 450 x 450 square at the picture's origin, pivot at its centre (clipped to a smaller picture).</summary>
    public static Sprite RewardSprite(Picture picture) =>
        Sprite.Create(picture, new PixelRect(0, 0, 450, 450), new Vector2(0.5f, 0.5f));
}
