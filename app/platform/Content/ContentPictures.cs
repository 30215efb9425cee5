namespace Keepsake.App.Platform.Content;

/// <summary>
/// Decodes content pictures once and hands every tree build its own copies, so that a behaviour
/// drawing into a picture never changes what the next load of the tree shows.
/// </summary>
internal sealed class ContentPictures
{
    private readonly IContentFiles _files;
    private readonly IPictureCodec _codec;
    private readonly Dictionary<string, Picture> _decoded = new(StringComparer.Ordinal);

    public ContentPictures(IContentFiles files, IPictureCodec codec)
    {
        _files = files;
        _codec = codec;
    }

    /// <summary>A fresh copy of the decoded picture, or null with the reason.</summary>
    public Picture? Copy(string path, out string problem)
    {
        problem = "";
        if (!_decoded.TryGetValue(path, out var picture))
        {
            if (!_files.Exists(path))
            {
                problem = $"there is no picture '{path}' in the content folder";
                return null;
            }
            picture = _codec.Decode(_files.ReadBytes(path));
            if (picture is null)
            {
                problem = $"'{path}' is not a picture that can be decoded";
                return null;
            }
            _decoded[path] = picture;
        }
        var copy = new Picture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone());
        if (picture.SourcePng is { } png)
            copy.AttachSourcePng(png);
        return copy;
    }
}
