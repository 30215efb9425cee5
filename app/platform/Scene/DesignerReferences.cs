namespace Keepsake.App.Platform;

/// <summary>
/// The references a screen designer sets on a behaviour. A missing one is a fault of the screen tree;
/// it fails with the behaviour, the object and the field named, never as a bare null.
/// </summary>
public static class DesignerReferences
{
    public static T Need<T>(this Behaviour behaviour, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{behaviour.GetType().Name} on '{behaviour.Owner.Path}' has no {field}");

    /// <summary>The component of type T on a designer-set object.</summary>
    public static T NeedOn<T>(this Behaviour behaviour, SceneObject? value, string field) where T : class =>
        behaviour.Need(value, field).Require<T>();

    /// <summary>Runs the click actions of the button on an object, as a press would.</summary>
    public static void Press(this SceneObject buttonObject) => buttonObject.Require<Button>().RunClickActions();
}
