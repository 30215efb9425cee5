using System.Reflection;

namespace Keepsake.App.Platform.Content;

/// <summary>The component types content may name: every public concrete <see cref="Component"/> of the given assemblies, by class name.</summary>
internal sealed class ComponentTypes
{
    private readonly IReadOnlyDictionary<string, Type[]> _byName;

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        _byName = assemblies.Distinct()
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.ToArray());
    }

    /// <summary>The type of that name, or null with the reason (unknown, or shared by several namespaces).</summary>
    public Type? Find(string name, out string problem)
    {
        problem = "";
        if (!_byName.TryGetValue(name, out var types))
        {
            problem = $"there is no component or behaviour named '{name}'";
            return null;
        }
        if (types.Length > 1)
        {
            problem = $"'{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
            return null;
        }
        return types[0];
    }
}
