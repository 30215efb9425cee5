/*
 * Builds the object trees that the window tests render and then sample pixel by pixel. Tree covers
 * plain drawing, clipping, masking and picture orientation, while Controls lays out a page of
 * input widgets; both use Box to hang coloured rectangles on a 1080 x 1920 root. Coordinates run
 * from the canvas centre with y upward, so the canvas spans -540 to 540 by -960 to 960.
 * WindowRenderingTests reads colours at fixed points in these trees, so moving, resizing or
 * recolouring an object can mean changing sample points and expected colours too.
 */
using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Window;

/// <summary>Small trees for the window tests, laid out on the 1080 x 1920 canvas.</summary>
internal static class WindowFixtures
{
    /// <summary>
    /// Channels are fully on or off, so an expected pixel is plain 0 or 255 and a blend stands out:
    /// blue at half alpha over white gives about (128, 128, 255).
    /// </summary>
    public static readonly Colour Red = new(1, 0, 0);
    public static readonly Colour Blue = new(0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0);
    public static readonly Colour Magenta = new(1, 0, 1);

    /// <summary>
    /// The position is relative to the parent and marks the box's centre: a box 200 wide at x -300
    /// covers -400 to -200. The object is returned so that a caller can adjust its Image or add
    /// children.
    /// </summary>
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
        // Four different colours let a test tell a flip or a turn from the right orientation.
        // Drawn at 200 x 200, each pixel fills a 100-unit quadrant, and samples 50 units from the
        // centre hit its middle.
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
    /// <see cref="Quadrants"/>; a red box under a soft mask cut off at half; a green box filled to a quarter; a text.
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
        // Switches off the parent and not the box, so a white pixel at (-300, 200) proves that
        // hiding reaches the children.
        hidden.SetActive(false);

        var viewport = root.CreateChild("Viewport");
        viewport.LocalPosition = new Vector3(300, 100, 0);
        viewport.Size = new Vector2(300, 300);
        var content = viewport.CreateChild("Content");
        content.Pivot = new Vector2(0.5f, 1f);
        // With its pivot on the top edge, the content hangs from the viewport's top, 150 above the
        // viewport's centre. It reaches from y 250 down to -650 while the viewport ends at -50, so
        // magenta shows at -40 and is clipped at -70.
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
        // The negative x scale swaps left and right about the centre, so the picture's top-right
        // blue appears at the top left.
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        mirrored.Size = new Vector2(200, 200);
        mirrored.AddComponent(new PictureView()).Show(quadrants);

        var masked = root.CreateChild("Masked");
        masked.LocalPosition = new Vector3(-300, -100, 0);
        masked.Size = new Vector2(200, 200);
        // The masked square spans y -200 to 0, and half of it is revealed from the bottom: red at
        // -150, bare canvas at -50.
        masked.AddComponent(new SoftMask { cutOff = 0.5f });
        Box(masked, "Revealed", Vector2.Zero, new(200, 200), Red);

        var fill = Box(root, "Fill", new(0, 400), new(200, 200), Green);
        fill.Require<Image>().fillMethod = FillMethod.Horizontal;
        // The box spans x -100 to 100, so a quarter fills -100 to -50: green at -75, white at -25.
        fill.Require<Image>().fillAmount = 0.25f;

        var label = root.CreateChild("Label");
        label.LocalPosition = new Vector3(0, -750, 0);
        label.Size = new Vector2(900, 200);
        label.AddComponent(new Text { text = "Keepsake Ünï €", fontSize = 90, color = Colour.Black });
        return root;
    }

    /// <summary>A phone-like page of controls: title, rounded buttons, input fields, toggles, a scrollbar, a rotated badge.</summary>
    public static SceneObject Controls(out InputField focusedName)
    {
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        var header = Box(root, "Header", new(0, 860), new(1080, 200), Colour.FromHex("#3B5BDB"));
        header.AddComponent(new Text { text = "Keepsake", fontSize = 72, color = Colour.White, bold = true });

        InputField Field(string name, float y, string text, string placeholder, InputContent content = InputContent.Standard, bool readOnly = false)
        {
            var o = Box(root, name, new(0, y), new(900, 130), Colour.FromHex("#F1F3F5"));
            o.Require<Image>().cornerRadius = 24;
            return o.AddComponent(new InputField { text = text, placeholder = placeholder, contentType = content, readOnly = readOnly, fontSize = 48 });
        }
        Field("Event", 600, "", "Event name");
        // Handed out so that the test can focus it. The field's lower edge is at 430 - 65 = 365,
        // and the accent underline is looked for just above it.
        focusedName = Field("Account", 430, "visitor.near", "Account id");
        Field("Pin", 260, "1234", "PIN", InputContent.Pin);
        Field("Locked", 90, "read only", "", readOnly: true);

        var button = Box(root, "SignIn", new(0, -120), new(900, 150), Colour.FromHex("#3B5BDB"));
        // Half the button's height of 150, which rounds its ends into semicircles.
        button.Require<Image>().cornerRadius = 75;
        button.AddComponent(new Button());
        var caption = button.CreateChild("Caption");
        caption.Size = button.Size;
        caption.AddComponent(new Text { text = "Sign in", fontSize = 56, color = Colour.White, bold = true });

        var on = root.CreateChild("ShareOn");
        on.LocalPosition = new Vector3(-250, -350, 0);
        on.Size = new Vector2(200, 100);
        on.AddComponent(new Toggle()).SetWithoutNotify(true);
        var off = root.CreateChild("ShareOff");
        off.LocalPosition = new Vector3(0, -350, 0);
        off.Size = new Vector2(200, 100);
        off.AddComponent(new Toggle());

        var bar = root.CreateChild("Bar");
        bar.LocalPosition = new Vector3(480, -500, 0);
        bar.Size = new Vector2(30, 500);
        // The bar spans y -750 to -250; at value 1 the handle is expected at the top, around -270,
        // and bare track at -730.
        bar.AddComponent(new Scrollbar { value = 1 });

        var badge = Box(root, "Badge", new(250, -550), new(200, 200), Colour.FromHex("#F08C00"));
        // Turned, the square reaches about 141 along each axis but loses its old corners: 130 to
        // the right of the centre is covered, (90, 90) from it is not.
        badge.LocalRotation = 45;
        var note = root.CreateChild("Note");
        note.LocalPosition = new Vector3(-200, -600, 0);
        note.Size = new Vector2(500, 300);
        note.AddComponent(new Text { text = "A longer text wraps inside its rectangle, left aligned.", fontSize = 40, align = TextAlign.Left, color = Colour.FromHex("#495057") });
        return root;
    }
}
