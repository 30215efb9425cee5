namespace Keepsake.App.Platform.Content;

/// <summary>
/// Where a path in a content file leads. "Canvas/Home/Grid" starts at the tree's root by its name;
/// "./Message" (or ".") starts at the root of the tree or template the entry is written in;
/// inside a template, a path may also start with the template's own name; "template:Cell" is a
/// template itself. References that stay inside a template are re-pointed into each copy.
/// </summary>
internal sealed class ReferenceScope
{
    private const string TemplatePrefix = "template:";

    private readonly SceneObject _treeRoot;
    private readonly IReadOnlyDictionary<string, SceneObject> _templates;
    private readonly SceneObject _home;
    private readonly string? _templateName;

    private ReferenceScope(SceneObject treeRoot, IReadOnlyDictionary<string, SceneObject> templates, SceneObject home, string? templateName)
    {
        _treeRoot = treeRoot;
        _templates = templates;
        _home = home;
        _templateName = templateName;
    }

    public static ReferenceScope OfTree(SceneObject root, IReadOnlyDictionary<string, SceneObject> templates) =>
        new(root, templates, root, null);

    public ReferenceScope InTemplate(string name) => new(_treeRoot, _templates, _templates[name], name);

    public SceneObject? Resolve(string path, out string problem)
    {
        problem = "";
        path = path.Trim();
        if (path.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var name = path[TemplatePrefix.Length..].Trim();
            if (_templates.TryGetValue(name, out var template))
            {
                return template;
            }

            problem = $"there is no template named '{name}'";
            return null;
        }
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 && parts.Length > 1) || path.Length == 0)
        {
            problem = $"'{path}' is not a path; write names joined by '/'";
            return null;
        }
        SceneObject start;
        if (parts[0] == ".")
        {
            start = _home;
        }
        else if (_templateName is not null && parts[0] == _templateName)
        {
            start = _home;
        }
        else if (parts[0] == _treeRoot.Name)
        {
            start = _treeRoot;
        }
        else
        {
            problem = _templateName is null
                ? $"'{path}' does not start at the root '{_treeRoot.Name}' or at '.'"
                : $"'{path}' does not start at the root '{_treeRoot.Name}', at the template '{_templateName}' or at '.'";
            return null;
        }
        var node = start;
        var walked = parts[0];
        foreach (var part in parts.Skip(1))
        {
            var matches = node.Children.Where(c => c.Name == part).Take(2).ToList();
            if (matches.Count == 0)
            {
                problem = $"no object at '{path}': '{walked}' has no child '{part}'";
                return null;
            }
            if (matches.Count > 1)
            {
                problem = $"'{path}' is ambiguous: '{walked}' has several children named '{part}'";
                return null;
            }
            node = matches[0];
            walked += "/" + part;
        }
        return node;
    }
}
