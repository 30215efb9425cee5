/*
 * Checks which behaviours tick in a frame and in what order while the tree changes. Each Ticker
 * writes its label to one shared journal, and OneFrame returns what a single Step wrote. Expected
 * lists are in depth-first tree order, with the behaviours of one object in the order they were
 * added.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class FrameTickTests
{
    private readonly Journal _ticks = new();
    private readonly HeadlessHost _host = new();

    private SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Ticker { journal = _ticks, label = name });
        parent?.AddChild(o);
        return o;
    }

    /// <summary>
    /// Clears the journal first, so starting the host or earlier frames cannot add to the result,
    /// and returns a copy that the next call's Clear does not empty.
    /// </summary>
    private List<string> OneFrame()
    {
        _ticks.Clear();
        _host.Step();
        return [.. _ticks];
    }

    [Fact]
    public void Ticks_follow_the_tree_as_objects_and_behaviours_join_and_leave_it()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        var template = Node("copy");
        _host.Start(root);
        Assert.Equal(["root", "a", "b"], OneFrame());

        Node("a1", a);
        Assert.Equal(["root", "a", "a1", "b"], OneFrame());

        b.AddComponent(new Ticker { journal = _ticks, label = "b-second" });
        Assert.Equal(["root", "a", "a1", "b", "b-second"], OneFrame());

        // The copy joins as the last child of a, so it ticks after a1 and before b. The template
        // stays outside the tree and does not tick.
        ScreenTree.Copy(template, a);
        Assert.Equal(["root", "a", "a1", "copy", "b", "b-second"], OneFrame());

        a.Remove();
        Assert.Equal(["root", "b", "b-second"], OneFrame());

        b.SetActive(false);
        Assert.Equal(["root"], OneFrame());
        b.SetActive(true);
        Assert.Equal(["root", "b", "b-second"], OneFrame());
    }

    [Fact]
    public void What_a_tick_adds_starts_ticking_next_frame_and_what_it_removes_stops_at_once()
    {
        var root = Node("root");
        var first = Node("first", root);
        var last = Node("last", root);
        // This runs on each tick of first, so the second frame adds another pair, which is again
        // not yet ticking in that frame.
        first.Require<Ticker>().duringTick = () =>
        {
            Node("added", root);
            first.AddComponent(new Ticker { journal = _ticks, label = "first-added" });
            last.Remove();
        };
        _host.Start(root);

        Assert.Equal(["root", "first"], OneFrame());
        Assert.Equal(["root", "first", "first-added", "added"], OneFrame());
    }

    [Fact]
    public void A_new_tree_ticks_only_its_own_behaviours()
    {
        var firstRoot = Node("old");
        _host.Start(firstRoot);
        Assert.Equal(["old"], OneFrame());

        _host.Start(Node("new"), "Second");
        Assert.Equal(["new"], OneFrame());
    }
}
