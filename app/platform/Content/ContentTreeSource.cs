using System.Reflection;

namespace Keepsake.App.Platform.Content;

/// <summary>
/// The app's screen trees from content files: "trees.yaml" lists the trees in order (a tree's number is
/// its place in that list, from 0) and each tree is the file "trees/Name.yaml". Every build reads and
/// binds the file afresh into new objects; decoded pictures are kept and copied.
/// </summary>
public sealed class ContentTreeSource : IScreenTreeSource
{
    public const string ListFile = "trees.yaml";

    private readonly IContentFiles _files;
    private readonly ContentPictures _pictures;
    private readonly ComponentTypes _types;

    /// <summary>
    /// Reads the list of trees at once; a missing or malformed list throws <see cref="ContentException"/>.
    /// Trees may name the components of the app and of any further assemblies given (test fixtures).
    /// </summary>
    public ContentTreeSource(IContentFiles files, IPictureCodec codec, IEnumerable<Assembly>? moreComponentAssemblies = null)
    {
        _files = files;
        _pictures = new ContentPictures(files, codec);
        _types = new ComponentTypes(moreComponentAssemblies is null ? [typeof(Component).Assembly] : [typeof(Component).Assembly, .. moreComponentAssemblies]);
        Names = ReadList();
    }

    public IReadOnlyList<string> Names { get; }

    public static string FileOf(string treeName) => $"trees/{treeName}.yaml";

    /// <summary>Builds a fresh tree; throws <see cref="ContentException"/> naming file, line and entry when the file cannot be used.</summary>
    public ScreenTree Build(string name)
    {
        if (!Names.Contains(name))
        {
            throw new ContentException(ListFile, 0, "", $"there is no screen tree named '{name}'; the list holds {string.Join(", ", Names)}");
        }

        var path = FileOf(name);
        if (!_files.Exists(path))
        {
            throw new ContentException(path, 0, "", $"the screen tree '{name}' listed in {ListFile} has no file");
        }

        return TreeFileBuilder.Build(name, YamlFile.Parse(path, _files.ReadText(path)), _pictures, _types);
    }

    /// <summary>Decodes the content's pictures across the cores, so that builds find them decoded.</summary>
    public void PrepareAhead() => _pictures.DecodeAll();

    private List<string> ReadList()
    {
        if (!_files.Exists(ListFile))
        {
            throw new ContentException(ListFile, 0, "", "the content folder has no list of screen trees");
        }

        var file = YamlFile.Parse(ListFile, _files.ReadText(ListFile));
        var names = new List<string>();
        foreach (var item in file.Sequence(file.Root, "", "the list of screen trees").Children)
        {
            var name = file.Scalar(item, "", "a screen tree name");
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            {
                throw file.Error(item, name, "a screen tree name is a plain name without '/', '\\' or '.'");
            }

            if (names.Contains(name))
            {
                throw file.Error(item, name, "this screen tree is listed twice");
            }

            names.Add(name);
        }
        if (names.Count == 0)
        {
            throw new ContentException(ListFile, 0, "", "the list of screen trees is empty");
        }

        return names;
    }
}
