using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>Reaches the references a screen designer sets, failing with the behaviour, object and field named.</summary>
internal static class DesignerRefs
{
    public static SceneObject Required(this Behaviour behaviour, SceneObject? value, string field) =>
        value ?? throw new InvalidOperationException($"{behaviour.GetType().Name} on '{behaviour.Owner.Path}' has no {field}");

    public static T Required<T>(this Behaviour behaviour, SceneObject? value, string field) where T : class =>
        behaviour.Required(value, field).Require<T>();
}
