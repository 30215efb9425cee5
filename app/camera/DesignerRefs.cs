using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>Reaches the references a screen designer sets, failing with the behaviour, object and field named.</summary>
internal static class DesignerRefs
{
    public static T Need<T>(this Behaviour behaviour, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{behaviour.GetType().Name} on '{behaviour.Owner.Path}' has no {field}");

    /// <summary>The component of type T on a designer-set object.</summary>
    public static T NeedOn<T>(this Behaviour behaviour, SceneObject? value, string field) where T : class =>
        behaviour.Need(value, field).Require<T>();
}
