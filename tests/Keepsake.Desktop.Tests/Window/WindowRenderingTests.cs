using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    private static ScreenCapture RunAndCapture(SceneObject root, int width, int height, int frames = 3, string? savePng = null)
    {
        var host = new HeadlessHost().Start(root);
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
                    return;
                capture = frame.Capture();
                frame.Close();
            },
        });
        Assert.NotNull(capture);
        if (savePng is not null)
            capture.SavePng(savePng);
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
}
