using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    private static ScreenCapture RunAndCapture(SceneObject root, int width, int height, int frames = 3, string? savePng = null,
        Action<HeadlessHost>? prepare = null)
    {
        var host = new HeadlessHost().Start(root);
        prepare?.Invoke(host);
        ScreenCapture? capture = null;
        WindowHost.Run(host.Runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            DefaultFrameRateCap = 0,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                if (frame.Number < frames)
                {
                    return;
                }

                capture = ScreenCapture.FromScreen();
                frame.Close();
            },
        });
        Assert.NotNull(capture);
        if (savePng is not null)
        {
            capture.SavePng(savePng);
        }

        return capture;
    }

    private static Vector2 Pixel(CanvasViewport vp, float x, float y) => vp.ToScreen(new Vector2(x, y));

    private static Colour32 At(ScreenCapture c, Vector2 p) => c.At((int)p.X, (int)p.Y);

    private static void AssertNear(Colour32 expected, Colour32 actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Portrait_window_draws_the_fixture_tree_where_its_objects_stand()
    {
        var out_ = Environment.GetEnvironmentVariable("KEEPSAKE_WINDOW_PNG");
        var c = RunAndCapture(WindowFixtures.Tree(), 450, 800, savePng: string.IsNullOrEmpty(out_) ? null : out_);
        var vp = new CanvasViewport(450, 800);
        Assert.Equal((450, 800), (c.Width, c.Height));

        var white = new Colour32(255, 255, 255, 255);
        AssertNear(new Colour32(255, 0, 0, 255), At(c, Pixel(vp, -300, 600)));
        // Half of blue over the white canvas.
        AssertNear(new Colour32(128, 128, 255, 255), At(c, Pixel(vp, 300, 600)));
        // A hidden parent hides its child.
        AssertNear(white, At(c, Pixel(vp, -300, 200)));
        // Scroll content shows inside its viewport and is clipped just below it.
        AssertNear(new Colour32(255, 0, 255, 255), At(c, Pixel(vp, 300, 100)));
        AssertNear(new Colour32(255, 0, 255, 255), At(c, Pixel(vp, 300, -40)));
        AssertNear(white, At(c, Pixel(vp, 300, -70)));
        // The sprite stands upright: its top-left quadrant is the picture's top-left pixel (yellow).
        AssertNear(new Colour32(255, 255, 0, 255), At(c, Pixel(vp, -350, -350)));
        AssertNear(new Colour32(255, 0, 0, 255), At(c, Pixel(vp, -350, -450)));
        AssertNear(new Colour32(0, 0, 255, 255), At(c, Pixel(vp, -250, -350)));
        // The mirrored view shows the top-right pixel (blue) on its left.
        AssertNear(new Colour32(0, 0, 255, 255), At(c, Pixel(vp, 250, -350)));
        AssertNear(new Colour32(255, 255, 0, 255), At(c, Pixel(vp, 350, -350)));
        AssertNear(new Colour32(0, 255, 0, 255), At(c, Pixel(vp, 250, -450)));
        // The soft mask reveals the bottom half only.
        AssertNear(new Colour32(255, 0, 0, 255), At(c, Pixel(vp, -300, -150)));
        AssertNear(white, At(c, Pixel(vp, -300, -50)));
        // A horizontal fill of a quarter shows the left quarter.
        AssertNear(new Colour32(0, 255, 0, 255), At(c, Pixel(vp, -75, 400)));
        AssertNear(white, At(c, Pixel(vp, -25, 400)));
        // The text draws dark pixels inside its rectangle.
        Assert.True(DarkPixels(c, Pixel(vp, -450, -650), Pixel(vp, 450, -850)) > 200, "the label is drawn");
    }

    /// <summary>
    /// Server texts in Hebrew and emoji are drawn from the fallback fonts, not as the atlas's "?": the
    /// Hebrew word differs from question marks drawn the same way, and the emoji keeps its colours.
    /// </summary>
    [Fact]
    public void Hebrew_and_emoji_are_drawn_from_fallback_fonts()
    {
        FallbackFonts.Prefetch();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (FallbackFonts.Ready is null)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the fallback fonts were never ready");
            Thread.Sleep(10);
        }
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        foreach (var (name, text, y) in new[] { ("Hebrew", "שלום", 600f), ("Marks", "????", 200f), ("Emoji", "🎉🎉", -200f) })
        {
            var label = root.CreateChild(name);
            label.LocalPosition = new Vector3(0, y, 0);
            label.Size = new Vector2(1000, 200);
            label.AddComponent(new Text { text = text, fontSize = 120, color = Colour.Black });
        }

        var c = RunAndCapture(root, 450, 800);
        var vp = new CanvasViewport(450, 800);

        var hebrew = Pixel(vp, -500, 700);
        var marks = Pixel(vp, -500, 300);
        var (w, h) = ((int)(Pixel(vp, 500, 0).X - hebrew.X), (int)(Pixel(vp, 0, 500).Y - hebrew.Y));
        var differing = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if ((c.At((int)hebrew.X + x, (int)hebrew.Y + y).r < 128) != (c.At((int)marks.X + x, (int)marks.Y + y).r < 128))
                {
                    differing++;
                }
            }
        }

        Assert.True(differing > 150, $"the Hebrew word looks like question marks ({differing} pixels differ)");
        Assert.True(DarkPixels(c, hebrew, hebrew + new Vector2(w, h)) > 100, "the Hebrew word is drawn");

        var emojiTopLeft = Pixel(vp, -500, -100);
        var emojiBottomRight = Pixel(vp, 500, -300);
        var coloured = 0;
        for (var y = (int)emojiTopLeft.Y; y < (int)emojiBottomRight.Y; y++)
        {
            for (var x = (int)emojiTopLeft.X; x < (int)emojiBottomRight.X; x++)
            {
                var p = c.At(x, y);
                if (Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 80)
                {
                    coloured++;
                }
            }
        }

        Assert.True(coloured > 100, $"the emoji is not drawn in colour ({coloured} coloured pixels)");
    }

    private static int DarkPixels(ScreenCapture c, Vector2 topLeft, Vector2 bottomRight)
    {
        var count = 0;
        for (var y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
        {
            for (var x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                if (c.At(x, y).r < 100)
                {
                    count++;
                }
            }
        }

        return count;
    }

    [Fact]
    public void Pictures_outside_the_canvas_or_a_scroll_views_clip_are_skipped_and_make_no_texture()
    {
        var root = new SceneObject("root");
        SceneObject Picture(SceneObject parent, string name, float x, float y)
        {
            var o = parent.CreateChild(name);
            o.Size = new Vector2(200, 200);
            o.LocalPosition = new Vector3(x, y, 0);
            var picture = new Picture(8, 8);
            o.AddComponent(new Image { sprite = Sprite.Whole(picture) });
            return o;
        }
        Picture(root, "onCanvas", 0, 0);
        Picture(root, "parkedRight", 2000, 0);
        var view = root.CreateChild("view");
        view.Size = new Vector2(400, 400);
        view.LocalPosition = new Vector3(0, 500, 0);
        view.AddComponent(new ScrollView());
        Picture(view, "inView", 0, 0);
        Picture(view, "scrolledAway", 0, 700);

        var textures = -1;
        WindowHost.Run(new HeadlessHost().Start(root).Runtime, new WindowOptions
        {
            Width = 450,
            Height = 800,
            DefaultFrameRateCap = 0,
            Input = new ScriptedInput(),
            AfterFrame = frame =>
            {
                textures = frame.TextureCount;
                frame.Close();
            },
        });

        Assert.Equal(2, textures);
    }

    [Fact]
    public void Wide_window_letterboxes_the_canvas_and_keeps_its_proportions()
    {
        var c = RunAndCapture(WindowFixtures.Tree(), 800, 450);
        var vp = new CanvasViewport(800, 450);
        Assert.True(vp.OffsetX > 200, "a wide window puts bars beside the canvas");

        var bar = new Colour32(20, 20, 26, 255);
        AssertNear(bar, c.At(20, 225));
        AssertNear(bar, c.At(780, 225));
        AssertNear(new Colour32(255, 255, 255, 255), c.At(400, 225));
        // The red box keeps its place and its square shape on the smaller canvas.
        var centre = Pixel(vp, -300, 600);
        AssertNear(new Colour32(255, 0, 0, 255), At(c, centre));
        var half = 100 * vp.Scale;
        AssertNear(new Colour32(255, 0, 0, 255), At(c, centre + new Vector2(half - 2, half - 2)));
        AssertNear(new Colour32(255, 255, 255, 255), At(c, centre + new Vector2(half + 3, 0)));
        AssertNear(new Colour32(255, 255, 255, 255), At(c, centre + new Vector2(0, half + 3)));
    }

    [Fact]
    public void Controls_show_their_state_and_the_debug_console_lies_on_top()
    {
        var root = WindowFixtures.Controls(out var account);
        var out_ = Environment.GetEnvironmentVariable("KEEPSAKE_CONTROLS_PNG");
        // Frame time of the headless clock starts at 0, so the caret is in its visible half-second.
        var c = RunAndCapture(root, 450, 800, frames: 2, savePng: string.IsNullOrEmpty(out_) ? null : out_, prepare: host =>
        {
            host.Runtime.Focus(account);
            host.Runtime.DebugConsole.Show("QR: checkin-42", 36);
        });
        var vp = new CanvasViewport(450, 800);

        // The console's translucent band darkens the header's top.
        var top = c.At(225, 3);
        Assert.True(top.b < 150, $"console band over the header, got {top}");
        // The switch that is on shows the accent track left of its knob; the one that is off shows grey.
        AssertNear(new Colour32(51, 115, 242, 255), At(c, Pixel(vp, -320, -350)), 10);
        AssertNear(new Colour32(191, 191, 204, 255), At(c, Pixel(vp, 70, -350)), 10);
        // A scrollbar at value 1 has its handle at the top.
        AssertNear(new Colour32(77, 77, 204, 255), At(c, Pixel(vp, 480, -270)), 10);
        AssertNear(new Colour32(217, 217, 230, 255), At(c, Pixel(vp, 480, -730)), 10);
        // The focused field has the accent underline; the others do not.
        AssertNear(new Colour32(51, 115, 242, 255), At(c, Pixel(vp, 0, 430 - 64)), 10);
        AssertNear(new Colour32(241, 243, 245, 255), At(c, Pixel(vp, 0, 600 - 62)), 10);
        // The badge turned by 45 degrees covers its centre but not the corners of its unturned square.
        AssertNear(new Colour32(240, 140, 0, 255), At(c, Pixel(vp, 250, -550)), 10);
        AssertNear(new Colour32(255, 255, 255, 255), At(c, Pixel(vp, 250 + 90, -550 + 90)), 10);
        AssertNear(new Colour32(240, 140, 0, 255), At(c, Pixel(vp, 250 + 130, -550)), 10);
    }
}
