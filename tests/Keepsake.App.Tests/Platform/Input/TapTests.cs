/*
 * Checks HeadlessHost.Tap, which finds an object by its path below the root and presses it where
 * it is drawn. A tap that could not reach its target throws and says why, so a UI test cannot
 * press something a user could not. Button builds the targets, and _clicks records which of them
 * ran.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class TapTests
{
    private readonly List<string> _clicks = new();
    private readonly SceneObject _root = new("Root") { Size = new Vector2(1080, 1920) };

    private SceneObject Button(SceneObject parent, string name, float x, float y)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(300, 200);
        o.AddComponent(new Image());
        o.AddComponent(new Button()).onClick.Add(() => _clicks.Add(name), "note " + name);
        return o;
    }

    [Fact]
    public void A_tap_presses_where_the_button_is_drawn_under_a_moved_scaled_parent()
    {
        var frame = _root.CreateChild("frame");
        frame.LocalPosition = new Vector3(200, -300, 0);
        frame.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The parent halves the local position and then shifts it: 200 + 400 / 2 = 400 and -300 +
        // 400 / 2 = -100.
        Button(frame, "ok", 400, 400);
        Button(_root, "elsewhere", 0, 0);
        var host = new HeadlessHost().Start(_root);

        host.Tap("frame/ok");

        Assert.Equal(["ok"], _clicks);
    }

    [Theory]
    [InlineData("covered", "lands on 'Root/cover'")]
    [InlineData("off", "is not drawn")]
    [InlineData("below", "lies outside the visible region")]
    [InlineData("label", "takes no presses")]
    public void A_tap_fails_on_what_a_finger_could_not_press(string name, string said)
    {
        Button(_root, "covered", 0, 0);
        // Spans -100..200 and is added later, so it lies over the middle of "covered".
        Button(_root, "cover", 50, 0);
        Button(_root, "off", 0, 500).SetActive(false);
        // The root's lower edge is at -960, and this button spans -1200..-1000, wholly below it.
        Button(_root, "below", 0, -1100);
        _root.CreateChild("label").Size = new Vector2(100, 100);
        var host = new HeadlessHost().Start(_root);

        var error = Assert.Throws<InvalidOperationException>(() => host.Tap(name));

        Assert.Contains(said, error.Message, StringComparison.Ordinal);
        Assert.Empty(_clicks);
    }
}
