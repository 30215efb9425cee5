/*
 * Turns a parsed tree file into a ScreenTree in two passes. The first pass walks the YAML from the
 * root object and then from each template, creating objects and components and queuing component
 * fields in a shared pending list. The second pass starts once the objects exist, and reads each
 * queued value through ValueReader with a ReferenceScope for the tree or template it was written
 * in. Object-level values such as position need no references, so they are read during the first
 * pass. An instance holds the state of one build, and the static Build creates a new one per call.
 */
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Keepsake.App.Platform.Content;

/// <summary>
/// Builds one screen tree file into new objects. Objects and components are made first, then field
/// values are bound, so that a reference may point at an object written further down the file.
/// </summary>
internal sealed class TreeFileBuilder
{
    /// <summary>
    /// Used only to word the error for an unknown key. The switch in MakeObject decides what is
    /// accepted, so a new key must be added in both places.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "size", "pivot", "components", "children", "repeat"];

    /// <summary>
    /// Inclusive: 'repeat: 100' is accepted and yields indexes 0 to 99.
    /// </summary>
    private const int MaxRepeat = 100;

    private readonly YamlFile _file;
    /// <summary>
    /// Lives as long as this builder, so entries of one build that name the same picture share one
    /// copy.
    /// </summary>
    private readonly ValueReader _values;
    private readonly ComponentTypes _types;
    /// <summary>
    /// Filled by AddComponent while objects are made, and read by Build only when the root and the
    /// templates are complete.
    /// </summary>
    private readonly List<PendingFields> _pending = new();

    private TreeFileBuilder(YamlFile file, ContentPictures pictures, ComponentTypes types)
    {
        _file = file;
        _types = types;
        _values = new ValueReader(file, pictures, types);
    }

    /// <summary>
    /// A new builder per call keeps pending fields and picture copies from carrying over into
    /// another build.
    /// </summary>
    public static ScreenTree Build(string treeName, YamlFile file, ContentPictures pictures, ComponentTypes types) =>
        new TreeFileBuilder(file, pictures, types).Build(treeName);

    private ScreenTree Build(string treeName)
    {
        var top = _file.Mapping(_file.Root, "", "a screen tree file");
        // The two nodes are only remembered in the loop, so the file may write 'templates' before
        // 'root' although the root must be made first: template names are checked against its
        // name.
        YamlNode? rootNode = null;
        YamlNode? templatesNode = null;
        foreach (var (keyNode, value) in top.Children)
        {
            switch (_file.Scalar(keyNode, "", "a top-level key"))
            {
                case "root": rootNode = value; break;
                case "templates": templatesNode = value; break;
                default: throw _file.Error(keyNode, "", $"a screen tree file has 'root' and 'templates', not '{((YamlScalarNode)keyNode).Value}'");
            }
        }
        if (rootNode is null)
        {
            throw new ContentException(_file.Name, 0, "", "a screen tree file needs a 'root' object");
        }

        // With no template name, the fields queued below this object are later bound in the tree's
        // own scope, where '.' is the root.
        var root = MakeObject(rootNode, null, null, null);
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        if (templatesNode is not null)
        {
            foreach (var (keyNode, value) in _file.Mapping(templatesNode, "", "'templates'").Children)
            {
                var name = _file.Scalar(keyNode, "", "a template name");
                // Inside a template, ReferenceScope.Resolve tries the template's name before the
                // root's. With equal names, a path written there could not reach the tree's root
                // by name.
                if (name == root.Name)
                {
                    throw _file.Error(keyNode, "template " + name, $"a template may not share the root's name '{root.Name}'");
                }

                if (templates.ContainsKey(name))
                {
                    throw _file.Error(keyNode, "template " + name, "there is already a template of this name");
                }

                // The key is passed twice: as the name the template's root must have, and as the
                // template name handed down to each descendant, so that their fields are bound in
                // this template's scope.
                templates[name] = MakeObject(value, null, name, name);
            }
        }

        // Binding must wait until here: a field of the root may refer to 'template:Cell', and
        // InTemplate looks the template up in this dictionary.
        var treeScope = ReferenceScope.OfTree(root, templates);
        foreach (var pending in _pending)
        {
            BindFields(pending, pending.TemplateName is null ? treeScope : treeScope.InTemplate(pending.TemplateName));
        }

        return new ScreenTree(treeName, root, templates);
    }

    /// <summary>Makes an object with its children and components; its fields are bound later.</summary>
    private SceneObject MakeObject(YamlNode node, string? parentEntry, string? defaultName, string? templateName)
    {
        // The object's own name is not known yet, so errors up to that point are reported under
        // the parent's entry, or under the root or template.
        var map = _file.Mapping(node, parentEntry ?? (templateName is null ? "root" : "template " + templateName), "an object");
        // The name is found in a pass of its own because the entry path used by later errors needs
        // it. 'name' may therefore stand anywhere among the keys.
        var name = defaultName;
        foreach (var (keyNode, value) in map.Children)
        {
            if (_file.Scalar(keyNode, parentEntry ?? "", "a key") == "name")
            {
                name = _file.Scalar(value, parentEntry ?? "", "'name'");
            }
        }
        if (name is null)
        {
            throw _file.Error(node, parentEntry ?? "root", "an object needs a 'name'");
        }

        // A template's root may leave out 'name' or repeat its key, but nothing else. For the
        // tree's root and for children defaultName is null and this check does not apply.
        if (defaultName is not null && name != defaultName)
        {
            throw _file.Error(node, "template " + defaultName, $"a template's root is named by its key, not '{name}'");
        }

        // These names would clash with path syntax in ReferenceScope.Resolve: '/' separates steps,
        // '.' means the home object and 'template:' selects a template. An object named 'A/B'
        // would be looked for as child B of A.
        if (name.Length == 0 || name.Contains('/') || name == "." || name.StartsWith("template:", StringComparison.Ordinal))
        {
            throw _file.Error(node, parentEntry ?? "root", $"'{name}' cannot name an object: names are not empty, hold no '/' and are not '.'");
        }

        // Root 'Canvas' gives 'Canvas' and its child 'Home' gives 'Canvas/Home'. Template 'Cell'
        // gives 'template Cell' and its child 'Icon' gives 'template Cell/Icon'.
        var entry = parentEntry is null ? (templateName is null ? name : "template " + name) : parentEntry + "/" + name;
        var obj = new SceneObject(name);
        foreach (var (keyNode, value) in map.Children)
        {
            // The cast relies on the loop above having passed each key through Scalar.
            var key = ((YamlScalarNode)keyNode).Value!;
            switch (key)
            {
                case "name":
                    break;
                case "tag":
                    obj.Tag = _file.Scalar(value, entry, "'tag'");
                    break;
                case "active":
                    // The scope is null here and for the other object-level values, because the
                    // objects a reference could point to may not exist yet.
                    obj.SetActive((bool)_values.Read(value, typeof(bool), null, entry, "'active'"));
                    break;
                case "position":
                    obj.LocalPosition = (Vector3)_values.Read(value, typeof(Vector3), null, entry, "'position'");
                    break;
                case "rotation":
                    obj.LocalRotation = _file.Number(value, entry, "'rotation'");
                    break;
                case "scale":
                    obj.LocalScale = ReadScale(value, entry);
                    break;
                case "size":
                    obj.Size = (Vector2)_values.Read(value, typeof(Vector2), null, entry, "'size'");
                    break;
                case "pivot":
                    obj.Pivot = (Vector2)_values.Read(value, typeof(Vector2), null, entry, "'pivot'");
                    break;
                case "components":
                    foreach (var item in _file.Sequence(value, entry, "'components'").Children)
                    {
                        AddComponent(obj, item, entry, templateName);
                    }

                    break;
                case "children":
                    foreach (var item in _file.Sequence(value, entry, "'children'").Children)
                    {
                        foreach (var child in Repeated(item, entry))
                        {
                            // A child gets no default name, so it must have its own. Equal names
                            // among siblings are not checked here; Resolve refuses a path that
                            // runs through them.
                            obj.AddChild(MakeObject(child, entry, null, templateName));
                        }
                    }
                    break;
                case "repeat":
                    // Repeated removes this key from the copies it makes of a child, so a 'repeat'
                    // met here belongs to the root of the tree or of a template.
                    throw _file.Error(keyNode, entry, "'repeat' makes copies of a child; the root of a tree or template is not repeated");
                default:
                    throw _file.Error(keyNode, entry, $"an object has {string.Join(", ", ObjectKeys)}, not '{key}'");
            }
        }
        return obj;
    }

    /// <summary>
    /// A child entry with "repeat: N" stands for N children, copy k with every "{i}" in its names and values
    /// replaced by k (so "Row{i}" makes Row0, Row1, ...). Without "repeat" the entry stands for itself.
    /// </summary>
    private IEnumerable<YamlNode> Repeated(YamlNode item, string entry)
    {
        // An entry that is no mapping is passed on unchanged, so that MakeObject reports it.
        if (item is not YamlMappingNode map)
        {
            return [item];
        }

        var repeatKey = map.Children.Keys.FirstOrDefault(k => k is YamlScalarNode { Value: "repeat" });
        if (repeatKey is null)
        {
            return [item];
        }

        var countNode = map.Children[repeatKey];
        var countText = _file.Scalar(countNode, entry, "'repeat'");
        // NumberStyles.None admits digits only, so '+3', '-1', ' 3' and '1,000' fail, as does a
        // number too large for an int.
        if (!int.TryParse(countText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
            || count < 1 || count > MaxRepeat)
        {
            throw _file.Error(countNode, entry, $"'repeat' must be a whole number from 1 to {MaxRepeat}, not '{countText}'");
        }

        // AllNodes starts with the map itself, hence Skip(1). Both levels would use the same
        // '{i}', so the outer copy would also replace the text meant for the inner one. The search
        // covers mappings at any depth, including component fields.
        if (map.AllNodes.OfType<YamlMappingNode>().Skip(1).Any(m => m.Children.Keys.Any(k => k is YamlScalarNode { Value: "repeat" })))
        {
            throw _file.Error(repeatKey, entry, "a repeated entry cannot hold another 'repeat'");
        }

        var copies = new List<YamlNode>();
        for (var i = 0; i < count; i++)
        {
            var copy = (YamlMappingNode)_file.CopyReplacing(map, "{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The key must go, or MakeObject would refuse the copy as a repeated root.
            copy.Children.Remove(copy.Children.Keys.First(k => k is YamlScalarNode { Value: "repeat" }));
            copies.Add(copy);
        }
        return copies;
    }

    /// <summary>
    /// One number scales x and y alike: 2 gives (2, 2, 1), and [2, 3] gives (2, 3, 1). A z left out
    /// is 1, unlike other Vector3 values, where ValueReader fills in 0.
    /// </summary>
    private Vector3 ReadScale(YamlNode value, string entry)
    {
        if (value is YamlScalarNode)
        {
            var s = _file.Number(value, entry, "'scale'");
            return new Vector3(s, s, 1);
        }
        var v = _file.Numbers(value, entry, "'scale'", 2, 3);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 1);
    }

    /// <summary>"- Button" or "- Image: { color: ... }": one component by type name with its field values.</summary>
    private void AddComponent(SceneObject obj, YamlNode item, string entry, string? templateName)
    {
        string typeName;
        YamlNode? fields = null;
        // The node that errors about the type point to: the whole item for '- Button', the key for
        // '- Image: { ... }'.
        var at = item;
        if (item is YamlMappingNode map)
        {
            if (map.Children.Count != 1)
            {
                throw _file.Error(item, entry, "a component entry is one type name with its fields, e.g. '- Image: { color: \"#FFFFFF\" }'");
            }

            var (keyNode, value) = map.Children.First();
            typeName = _file.Scalar(keyNode, entry, "a component type");
            at = keyNode;
            // '- Image:' with nothing after it is a YAML null and counts as no fields, the same as
            // '- Image'.
            if (value is not YamlScalarNode scalar || !YamlFile.IsNull(scalar))
            {
                fields = _file.Mapping(value, entry, $"the fields of {typeName}");
            }
        }
        else
        {
            typeName = _file.Scalar(item, entry, "a component type");
        }

        var type = _types.Find(typeName, out var problem) ?? throw _file.Error(at, entry, problem);
        // Only a public constructor counts. Without this check CreateInstance would throw an
        // exception that names neither file nor line.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw _file.Error(at, entry, $"{typeName} cannot be made by content: it has no constructor without arguments");
        }

        var component = (Component)Activator.CreateInstance(type)!;
        // The component is attached before its fields are bound, so that references and actions
        // elsewhere in the file can find it in the second pass.
        obj.AddComponent(component);
        if (fields is not null)
        {
            // The entry and template name are kept with the fields because the binding pass no
            // longer walks the tree and could not work them out again.
            _pending.Add(new PendingFields(component, (YamlMappingNode)fields, entry, templateName));
        }
    }

    private void BindFields(PendingFields pending, ReferenceScope scope)
    {
        var component = pending.Component;
        var type = component.GetType();
        // Holds property values unread until the fields are set, so an error in a later field is
        // reported before one in an earlier property.
        var deferred = new List<(PropertyInfo Property, YamlNode Value, string What)>();
        foreach (var (keyNode, value) in pending.Fields.Children)
        {
            var name = _file.Scalar(keyNode, pending.Entry, "a field name");
            var what = $"{type.Name}.{name}";
            // The name must match in case, and inherited public fields are found too. A field is
            // tried before a property.
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null)
            {
                if (field.IsInitOnly)
                {
                    throw _file.Error(keyNode, pending.Entry, $"{type.Name}.{name} is read-only");
                }

                CheckReadable(field.FieldType, keyNode, pending.Entry, what);
                field.SetValue(component, _values.Read(value, field.FieldType, scope, pending.Entry, what));
                continue;
            }
            var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            // A property without a public setter, or an indexer, falls through to the 'has no
            // field' error.
            if (property is not null && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
            {
                CheckReadable(property.PropertyType, keyNode, pending.Entry, what);
                deferred.Add((property, value, what));
                continue;
            }
            throw _file.Error(keyNode, pending.Entry, $"{type.Name} has no field '{name}'");
        }
        // Properties may act on fields (a toggle shows its graphic), so they come after every field.
        foreach (var (property, value, what) in deferred)
        {
            var read = _values.Read(value, property.PropertyType, scope, pending.Entry, what);
            if (component is Toggle toggle && property.Name == nameof(Toggle.isOn))
            {
                toggle.SetWithoutNotify((bool)read); // loading is no user change: its actions must not run
            }
            else
            {
                property.SetValue(component, read);
            }
        }
    }

    /// <summary>
    /// Judges the declared type before the value is read. Read alone would accept an empty list for
    /// a List of an unsupported element type, since it would meet no element to refuse.
    /// </summary>
    private void CheckReadable(Type type, YamlNode at, string entry, string what)
    {
        if (!ValueReader.CanRead(type))
        {
            throw _file.Error(at, entry, $"{what} is a {type.Name}, which content cannot set");
        }
    }

    /// <summary>
    /// One component's unbound fields. TemplateName is null for components below the tree's root.
    /// </summary>
    private sealed record PendingFields(Component Component, YamlMappingNode Fields, string Entry, string? TemplateName);
}
