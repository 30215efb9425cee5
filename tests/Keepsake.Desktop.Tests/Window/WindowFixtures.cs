using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>Small trees for the window tests, laid out on the 1080 x 1920 canvas.</summary>
internal static class WindowFixtures
{
    public static readonly Colour Red = new(1, 0, 0);
    public static readonly Colour Blue = new(0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0);
    public static readonly Colour Magenta = new(1, 0, 1);

    public static SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size, Colour colour)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        o.AddComponent(new Image { color = colour });
        return o;
    }

    /// <summary>2 x 2 picture: bottom-left red, bottom-right green, top-left yellow, top-right blue.</summary>
    public static Picture Quadrants()
    {
        var p = new Picture(2, 2);
        p.SetPixel(0, 0, new Colour32(255, 0, 0, 255));
        p.SetPixel(1, 0, new Colour32(0, 255, 0, 255));
        p.SetPixel(0, 1, new Colour32(255, 255, 0, 255));
        p.SetPixel(1, 1, new Colour32(0, 0, 255, 255));
        p.Apply();
        return p;
    }

    /// <summary>
    /// A red box; a blue box under a group alpha of 0.5; a green box under a hidden parent; a scroll
    /// viewport whose magenta content runs past its bottom; a sprite and a mirrored picture view of
    /// <see cref="Quadrants"/>; a text.
    /// </summary>
    public static SceneObject Tree()
    {
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        Box(root, "Red", new(-300, 600), new(200, 200), Red);

        var group = root.CreateChild("Group");
        group.AddComponent(new GroupAlpha { alpha = 0.5f });
        Box(group, "Blue", new(300, 600), new(200, 200), Blue);

        var hidden = root.CreateChild("Hidden");
        Box(hidden, "Green", new(-300, 200), new(200, 200), Green);
        hidden.SetActive(false);

        var viewport = root.CreateChild("Viewport");
        viewport.LocalPosition = new Vector3(300, 100, 0);
        viewport.Size = new Vector2(300, 300);
        var content = viewport.CreateChild("Content");
        content.Pivot = new Vector2(0.5f, 1f);
        content.LocalPosition = new Vector3(0, 150, 0);
        content.Size = new Vector2(300, 900);
        content.AddComponent(new Image { color = Magenta });
        viewport.AddComponent(new ScrollView { content = content });

        var quadrants = Quadrants();
        var sprite = root.CreateChild("Sprite");
        sprite.LocalPosition = new Vector3(-300, -400, 0);
        sprite.Size = new Vector2(200, 200);
        sprite.AddComponent(new Image { sprite = Sprite.Whole(quadrants) });

        var mirrored = root.CreateChild("Mirrored");
        mirrored.LocalPosition = new Vector3(300, -400, 0);
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        mirrored.Size = new Vector2(200, 200);
        mirrored.AddComponent(new PictureView()).Show(quadrants);

        var label = root.CreateChild("Label");
        label.LocalPosition = new Vector3(0, -750, 0);
        label.Size = new Vector2(900, 200);
        label.AddComponent(new Text { text = "Keepsake Ünï €", fontSize = 90, color = Colour.Black });
        return root;
    }
}
