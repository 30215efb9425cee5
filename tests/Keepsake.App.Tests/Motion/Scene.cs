using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Motion;

/// <summary>Small builders for fixture trees: marks at positions and buttons that note their presses.</summary>
internal static class Scene
{
    public static SceneObject At(this SceneObject parent, string name, float x, float y = 0, float z = 0)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// A moved and scaled parent, so that a fixture under it tells world positions from local ones: a child
    /// at local y moves by <paramref name="scale"/> × its local change, offset by the frame's own position.
    /// </summary>
    public static SceneObject Frame(this SceneObject parent, string name, float x, float y, float scale)
    {
        var o = parent.At(name, x, y);
        o.LocalScale = new Vector3(scale, scale, 1);
        return o;
    }

    /// <summary>A button whose click writes its name into the presses list.</summary>
    public static SceneObject PressButton(this SceneObject parent, string name, List<string> presses)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new Button()).onClick.Add(() => presses.Add(name), "note " + name);
        return o;
    }
}
