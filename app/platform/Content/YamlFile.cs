/*
 * Parses the text of a content file into a single YAML tree, then checks nodes as callers read
 * them. Parse is the way in: it turns parser failures and a wrong document count into
 * ContentException. Callers start at Root and pass nodes to Mapping, Sequence, Scalar or Number,
 * which return the typed result or throw an error built by Error. CopyReplacing makes altered
 * copies and records their source nodes in a map that LineOf consults, so copies must be checked
 * through the same instance that made them.
 */
using System.Globalization;
using System.IO;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Keepsake.App.Platform.Content;

/// <summary>One parsed YAML content file, with helpers that read nodes and refuse the wrong kind with the file and line.</summary>
internal sealed class YamlFile
{
    private YamlFile(string name, YamlNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The file's path inside the content folder, as error messages name it.</summary>
    public string Name { get; }

    public YamlNode Root { get; }

    public static YamlFile Parse(string name, string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException ex)
        {
            // The inner exception's message is appended because the outer one may not name the
            // underlying cause.
            var problem = ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;
            throw new ContentException(name, ex.Start.Line, "", "not readable as YAML: " + problem, ex);
        }
        if (stream.Documents.Count != 1)
        {
            throw new ContentException(name, 0, "", $"holds {stream.Documents.Count} YAML documents; write exactly one");
        }

        return new YamlFile(name, stream.Documents[0].RootNode);
    }

    /// <summary>
    /// Keyed by reference because YamlNode compares by content: two equal scalars on different
    /// lines would otherwise share one entry.
    /// </summary>
    private readonly Dictionary<YamlNode, YamlNode> _copiedFrom = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw
    /// Error(...)" within an expression.
    /// </summary>
    public ContentException Error(YamlNode node, string entry, string problem, Exception? inner = null) =>
        new(Name, LineOf(node), entry, problem, inner);

    /// <summary>The line a node was written on; a node made by repetition reports the line of its original.</summary>
    public long LineOf(YamlNode node) => _copiedFrom.TryGetValue(node, out var original) ? original.Start.Line : node.Start.Line;

    /// <summary>A deep copy of a node with a text replaced in every value and key; errors in it point at the original's lines.</summary>
    public YamlNode CopyReplacing(YamlNode node, string find, string replacement)
    {
        // The scalar's style is kept because IsNull depends on it: a quoted "~" copied as plain
        // would turn into a null.
        var copy = node switch
        {
            YamlScalarNode s => new YamlScalarNode(s.Value?.Replace(find, replacement, StringComparison.Ordinal)) { Style = s.Style },
            YamlSequenceNode list => new YamlSequenceNode(list.Children.Select(c => CopyReplacing(c, find, replacement))),
            YamlMappingNode map => new YamlMappingNode(map.Children.Select(kv =>
                new KeyValuePair<YamlNode, YamlNode>(CopyReplacing(kv.Key, find, replacement), CopyReplacing(kv.Value, find, replacement)))),
            _ => node,
        };
        // Copying a copy stores the first source, so one lookup in LineOf is enough: if B came
        // from A, a copy of B maps to A.
        _copiedFrom[copy] = _copiedFrom.TryGetValue(node, out var original) ? original : node;
        return copy;
    }

    public YamlMappingNode Mapping(YamlNode node, string entry, string what) =>
        node as YamlMappingNode ?? throw Error(node, entry, $"{what} must be a mapping of names to values, not {Describe(node)}");

    public YamlSequenceNode Sequence(YamlNode node, string entry, string what) =>
        node as YamlSequenceNode ?? throw Error(node, entry, $"{what} must be a list, not {Describe(node)}");

    /// <summary>
    /// Quoted "" or "~" passes as text, while the same written plain counts as null and is refused.
    /// </summary>
    public string Scalar(YamlNode node, string entry, string what)
    {
        if (node is YamlScalarNode { Value: { } value } scalar && !IsNull(scalar))
        {
            return value;
        }

        throw Error(node, entry, $"{what} must be a single value, not {Describe(node)}");
    }

    public float Number(YamlNode node, string entry, string what)
    {
        var text = Scalar(node, entry, what);
        // The invariant culture makes "1.5" read alike on every machine, and "1,5" fails. "1e39"
        // overflows to infinity, which IsFinite rejects along with NaN.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        throw Error(node, entry, $"{what} must be a number, not '{text}'");
    }

    /// <summary>
    /// Both limits are inclusive. A wrong count is reported at the list, a bad element at its own
    /// line.
    /// </summary>
    public float[] Numbers(YamlNode node, string entry, string what, int min, int max)
    {
        var list = Sequence(node, entry, what);
        if (list.Children.Count < min || list.Children.Count > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw Error(node, entry, $"{what} must be a list of {count} numbers, not {list.Children.Count}");
        }
        return list.Children.Select(n => Number(n, entry, what)).ToArray();
    }

    /// <summary>A YAML null: "~", "null" or nothing at all, written without quotes.</summary>
    public static bool IsNull(YamlScalarNode scalar) =>
        scalar.Style == YamlDotNet.Core.ScalarStyle.Plain
        && (scalar.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>
    /// The null case must come first, or a plain "~" would be described as a value.
    /// </summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "an empty value",
        YamlScalarNode s => $"the value '{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };
}
