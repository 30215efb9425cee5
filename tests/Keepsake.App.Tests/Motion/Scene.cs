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

    /// <summary>A button whose click writes its name into the presses list.</summary>
    public static SceneObject PressButton(this SceneObject parent, string name, List<string> presses)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new Button()).onClick.Add(() => presses.Add(name), "note " + name);
        return o;
    }
}
