using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>Reaches the references a screen designer sets; a missing one names the behaviour, object and field.</summary>
internal static class DesignerFields
{
    public static SceneObject Need(this Behaviour behaviour, SceneObject? value, string field) =>
        value ?? throw new InvalidOperationException($"{behaviour.GetType().Name} on '{behaviour.Owner.Path}' has no {field}");

    public static T Need<T>(this Behaviour behaviour, SceneObject? value, string field) where T : class =>
        behaviour.Need(value, field).Require<T>();

    /// <summary>The image of child i of a container, as the cells of grids, strips and boards carry one.</summary>
    public static Image CellImage(this SceneObject container, int i) => container.GetChild(i).Require<Image>();
}
