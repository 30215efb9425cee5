using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>Designer references that a behaviour cannot work without; a missing one names its place.</summary>
internal static class Required
{
    public static SceneObject Need(this Behaviour behaviour, SceneObject? reference, string field) =>
        reference ?? throw new InvalidOperationException($"{behaviour.GetType().Name} on '{behaviour.Owner.Path}' has no {field}");

    /// <summary>Runs the click actions of the button on an object, as a press would.</summary>
    public static void Press(this SceneObject buttonObject) => buttonObject.Require<Button>().RunClickActions();
}
