using System.Collections.Concurrent;

namespace Keepsake.App.Platform.Content;

/// <summary>
/// Decodes content pictures once and hands every tree build its own copies, so that a behaviour
/// drawing into a picture never changes what the next load of the tree shows. Each picture is decoded
/// by whichever thread asks first (a build or <see cref="DecodeAll"/>); the others use that result.
/// </summary>
internal sealed class ContentPictures
{
    private readonly IContentFiles _files;
    private readonly IPictureCodec _codec;
    private readonly ConcurrentDictionary<string, Lazy<Picture?>> _decoded = new(StringComparer.Ordinal);

    public ContentPictures(IContentFiles files, IPictureCodec codec)
    {
        _files = files;
        _codec = codec;
    }

    /// <summary>A fresh copy of the decoded picture, or null with the reason.</summary>
    public Picture? Copy(string path, out string problem)
    {
        problem = "";
        if (!_files.Exists(path))
        {
            problem = $"there is no picture '{path}' in the content folder";
            return null;
        }
        var picture = Decoded(path);
        if (picture is null)
        {
            problem = $"'{path}' is not a picture that can be decoded";
            return null;
        }
        var copy = new Picture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone());
        if (picture.SourcePng is { } png)
        {
            copy.AttachSourcePng(png);
        }

        return copy;
    }

    /// <summary>
    /// Decodes every picture file of the content across the cores. A file that cannot be read or decoded
    /// is left for the build that uses it to report, as it would without this.
    /// </summary>
    public void DecodeAll()
    {
        var pictures = _files.List().Where(IsPictureFile).ToList();
        Parallel.ForEach(pictures, path =>
        {
            try
            {
                Decoded(path);
            }
            catch (Exception)
            {
                // Reported by the build that names the picture: the failed decode is kept for it.
            }
        });
    }

    private Picture? Decoded(string path) =>
        _decoded.GetOrAdd(path, p => new Lazy<Picture?>(() => _codec.Decode(_files.ReadBytes(p)))).Value;

    private static bool IsPictureFile(string path) =>
        path.StartsWith("pictures/", StringComparison.Ordinal)
        && (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase));
}
