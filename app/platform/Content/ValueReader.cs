/*
 * Converts YAML nodes to typed values for TreeFileBuilder. Read picks a conversion by the target
 * type and calls itself through ReadItems for the elements of arrays and lists, while CanRead
 * answers for the type alone and must accept the same types. References and actions need a
 * ReferenceScope; while objects are still being made the caller passes null, and such values are
 * refused. Failed lookups and the expected conversion errors are rethrown with the file position
 * and entry. A reader serves one build and keeps that build's picture copies.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Keepsake.App.Platform.Content;

/// <summary>
/// Turns a YAML value into a value of a field's type: texts, numbers, flags, enums, colours, vectors,
/// object and component references, sprites, pictures, click actions, and arrays or lists of these.
/// Anything else, or a value of the wrong kind, is refused with the file, line and entry.
/// </summary>
internal sealed class ValueReader
{
    private readonly YamlFile _file;
    private readonly ContentPictures _pictures;
    private readonly ComponentTypes _types;
    /// <summary>
    /// By path, the copy this build uses. Sprites and picture fields naming the same path get the
    /// same Picture object, while another build has its own reader and copies.
    /// </summary>
    private readonly Dictionary<string, Picture> _buildPictures = new(StringComparer.Ordinal);

    public ValueReader(YamlFile file, ContentPictures pictures, ComponentTypes types)
    {
        _file = file;
        _pictures = pictures;
        _types = types;
    }

    /// <summary>Whether content can set a field of this type at all.</summary>
    public static bool CanRead(Type type)
    {
        // The element type is checked in turn, so int[][] is accepted and int[,] is not.
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && CanRead(type.GetElementType()!);
        }

        if (IsList(type))
        {
            return CanRead(type.GetGenericArguments()[0]);
        }

        // Keep this in step with the branches of Read. Types are compared exactly except for enums
        // and components, so a nullable such as int? is refused.
        return type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(double)
            || type == typeof(bool) || type.IsEnum || type == typeof(Colour) || type == typeof(Vector2)
            || type == typeof(Vector3) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)
            || type == typeof(Sprite) || type == typeof(Picture) || type == typeof(ActionList);
    }

    /// <summary>
    /// The result is boxed and has exactly the requested type, as callers cast it or set it by
    /// reflection. The text in 'what' names the value in errors, such as 'Image.color'.
    /// </summary>
    public object Read(YamlNode node, Type type, ReferenceScope? scope, string entry, string what)
    {
        if (type == typeof(string))
        {
            // A YAML null is refused instead of being read as an empty text, which must be written
            // as "".
            return node is YamlScalarNode { Value: { } s } scalar && !YamlFile.IsNull(scalar)
                ? s
                : throw _file.Error(node, entry, $"{what} must be a text, not {YamlFile.Describe(node)}; write \"\" for an empty text");
        }

        if (type == typeof(int))
        {
            var text = _file.Scalar(node, entry, what);
            // Only digits with an optional leading sign pass: '-5' is read, while '1.5', '1e3', '
            // 5' and the too large '3000000000' are refused.
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                ? i
                : throw _file.Error(node, entry, $"{what} must be an integer, not '{text}'");
        }
        if (type == typeof(float))
        {
            return _file.Number(node, entry, what);
        }

        if (type == typeof(double))
        {
            // The cast decides what gets boxed: adding a boxed float to a List<double> through
            // IList would throw.
            return (double)_file.Number(node, entry, what);
        }

        if (type == typeof(bool))
        {
            var text = _file.Scalar(node, entry, what);
            // Only these exact spellings count; 'True' and 'yes' are refused.
            return text switch
            {
                "true" => true,
                "false" => false,
                _ => throw _file.Error(node, entry, $"{what} must be true or false, not '{text}'"),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(node, type, entry, what);
        }

        if (type == typeof(Colour))
        {
            return ReadColour(node, entry, what);
        }

        if (type == typeof(Vector2))
        {
            var v = _file.Numbers(node, entry, what, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = _file.Numbers(node, entry, what, 2, 3);
            // z may be left out: [3, 4] gives (3, 4, 0).
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
        }
        if (type == typeof(SceneObject))
        {
            return ReadObject(node, scope, entry, what);
        }

        // Covers Component itself and the classes derived from it.
        if (typeof(Component).IsAssignableFrom(type))
        {
            return ReadComponent(node, type, scope, entry, what);
        }

        if (type == typeof(Sprite))
        {
            return ReadSprite(node, entry, what);
        }

        if (type == typeof(Picture))
        {
            return ReadPicture(node, _file.Scalar(node, entry, what), entry);
        }

        if (type == typeof(ActionList))
        {
            return ReadActions(node, scope, entry, what);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadItems(node, type.GetElementType()!, scope, entry, what);
            // The items are read first because the array needs its length when created. It is
            // created with the exact element type, since an object[] could not be assigned to,
            // say, an int[] field.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }
        if (IsList(type))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(node, type.GetGenericArguments()[0], scope, entry, what))
            {
                list.Add(item);
            }

            return list;
        }
        // BindFields rules these types out beforehand through CanRead; this catches a type that
        // has no branch above.
        throw _file.Error(node, entry, $"{what} is a {type.Name}, which content cannot set");
    }

    /// <summary>
    /// Errors name the element by its index from 0, such as 'items[2]', or 'items[1][0]' when
    /// nested. A failing element ends the whole read.
    /// </summary>
    private List<object> ReadItems(YamlNode node, Type elementType, ReferenceScope? scope, string entry, string what)
    {
        var list = _file.Sequence(node, entry, what);
        return list.Children.Select((n, i) => Read(n, elementType, scope, entry, $"{what}[{i}]")).ToList();
    }

    private object ReadEnum(YamlNode node, Type type, string entry, string what)
    {
        var text = _file.Scalar(node, entry, what);
        // Matching against the names ignores case and keeps out what Enum.Parse alone would
        // accept: numbers such as '1' and combinations such as 'A, B'.
        var name = Enum.GetNames(type).FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
        return name is not null
            ? Enum.Parse(type, name)
            : throw _file.Error(node, entry, $"{what} must be one of {string.Join(", ", Enum.GetNames(type))}, not '{text}'");
    }

    private Colour ReadColour(YamlNode node, string entry, string what)
    {
        if (node is YamlSequenceNode)
        {
            // Three parts leave the fourth at 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1). Parts on a
            // 0 to 255 scale, such as [255, 0, 0], are refused below.
            var v = _file.Numbers(node, entry, what, 3, 4);
            if (v.Any(c => c < 0 || c > 1))
            {
                throw _file.Error(node, entry, $"{what}: colour parts are numbers from 0 to 1");
            }

            return new Colour(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        var text = _file.Scalar(node, entry, what);
        try
        {
            // FromHex knows nothing of the file, so its FormatException is turned into an error
            // that carries the position.
            return Colour.FromHex(text);
        }
        catch (FormatException ex)
        {
            throw _file.Error(node, entry, $"{what}: {ex.Message}");
        }
    }

    private SceneObject ReadObject(YamlNode node, ReferenceScope? scope, string entry, string what)
    {
        var path = _file.Scalar(node, entry, what);
        if (scope is null)
        {
            // Reached when an object or component is requested while the tree is still being made.
            throw _file.Error(node, entry, $"{what} cannot be a reference");
        }

        return scope.Resolve(path, out var problem) ?? throw _file.Error(node, entry, $"{what}: {problem}");
    }

    private Component ReadComponent(YamlNode node, Type type, ReferenceScope? scope, string entry, string what)
    {
        var target = ReadObject(node, scope, entry, what);
        // Takes the first component, in attachment order, that is of the field's type or derived
        // from it. ReadActions is stricter and wants the exact type.
        return target.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? throw _file.Error(node, entry, $"{what}: '{target.Path}' has no {type.Name}");
    }

    /// <summary>"pictures/x.png" for the whole picture, or { picture, rect: [x, y, w, h], pivot: [x, y] }.</summary>
    private Sprite ReadSprite(YamlNode node, string entry, string what)
    {
        // Anything but a mapping is taken as a picture path and gives a sprite of the whole
        // picture.
        if (node is not YamlMappingNode map)
        {
            return Sprite.Whole(ReadPicture(node, _file.Scalar(node, entry, what), entry));
        }

        // The parts are gathered first, as the keys may come in any order. Only the picture is
        // required.
        Picture? picture = null;
        PixelRect? rect = null;
        var pivot = new Vector2(0.5f, 0.5f);
        foreach (var (keyNode, value) in map.Children)
        {
            var key = _file.Scalar(keyNode, entry, what + " key");
            switch (key)
            {
                case "picture":
                    picture = ReadPicture(value, _file.Scalar(value, entry, what + ".picture"), entry);
                    break;
                case "rect":
                    var r = _file.Numbers(value, entry, what + ".rect", 4, 4);
                    // The casts drop fractions, so 10.7 becomes 10.
                    rect = new PixelRect((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
                    break;
                case "pivot":
                    var p = _file.Numbers(value, entry, what + ".pivot", 2, 2);
                    pivot = new Vector2(p[0], p[1]);
                    break;
                default:
                    throw _file.Error(keyNode, entry, $"{what}: a sprite has picture, rect and pivot, not '{key}'");
            }
        }
        if (picture is null)
        {
            throw _file.Error(node, entry, $"{what}: a sprite needs a picture");
        }

        // The default rectangle needs the picture's size, so it is filled in only after all keys
        // are read.
        return Sprite.Create(picture, rect ?? new PixelRect(0, 0, picture.Width, picture.Height), pivot);
    }

    /// <summary>
    /// The node serves only to place the error. A path that fails is not remembered, as the
    /// exception ends the build.
    /// </summary>
    private Picture ReadPicture(YamlNode node, string path, string entry)
    {
        if (_buildPictures.TryGetValue(path, out var known))
        {
            return known;
        }

        var picture = _pictures.Copy(path, out var problem) ?? throw _file.Error(node, entry, problem);
        _buildPictures[path] = picture;
        return picture;
    }

    /// <summary>
    /// Each entry is parsed into a path, type name, operation and argument. The type name and path
    /// are looked up separately, then the component is sought on the object found. Actions keep the
    /// order of the file, and an empty sequence gives an empty list.
    /// </summary>
    private ActionList ReadActions(YamlNode node, ReferenceScope? scope, string entry, string what)
    {
        if (scope is null)
        {
            throw _file.Error(node, entry, $"{what} cannot hold actions");
        }

        var actions = new ActionList();
        foreach (var item in _file.Sequence(node, entry, what).Children)
        {
            var text = _file.Scalar(item, entry, what + " entry");
            var parsed = ActionEntry.Parse(text, out var problem) ?? throw _file.Error(item, entry, $"{what}: {problem}");
            var type = _types.Find(parsed.TypeName, out problem) ?? throw _file.Error(item, entry, $"{what}: {problem}");
            var target = scope.Resolve(parsed.Path, out problem) ?? throw _file.Error(item, entry, $"{what}: {problem}");
            // The exact type is compared, so a component of a derived class does not answer to its
            // base class's name.
            var component = target.Components.FirstOrDefault(c => c.GetType() == type)
                ?? throw _file.Error(item, entry, $"{what}: '{target.Path}' has no {type.Name}");
            try
            {
                // Bind reports an operation or argument it cannot use as an ArgumentException,
                // which is rethrown with the entry's position.
                actions.Add(BoundAction.Bind(component, parsed.Operation, parsed.Argument));
            }
            catch (ArgumentException ex)
            {
                throw _file.Error(item, entry, $"{what}: {ex.Message}");
            }
        }
        return actions;
    }

    /// <summary>
    /// Only List&lt;T&gt; itself counts. Interfaces such as IReadOnlyList&lt;T&gt; and classes
    /// derived from List&lt;T&gt; do not, so CanRead refuses them.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
