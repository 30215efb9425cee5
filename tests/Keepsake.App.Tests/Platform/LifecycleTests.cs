/*
 * Checks when behaviours receive their lifecycle hooks as a tree starts, objects are switched on
 * and off, or objects are removed. Node attaches a Probe that writes "name:hook" to the shared
 * journal and counts its frames. Tests clear the journal after starting the host when only later
 * calls matter.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class LifecycleTests
{
    private readonly Journal _journal = new();

    private SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Probe { journal = _journal, label = name });
        parent?.AddChild(o);
        return o;
    }

    [Fact]
    public void Loading_calls_every_load_hook_before_activation_and_first_activation_in_tree_order()
    {
        var root = Node("root");
        var a = Node("a", root);
        Node("a1", a);
        var hidden = Node("hidden", root);
        // An object that starts inactive still gets its load hook, but no activation and no first
        // activation.
        hidden.SetActive(false);

        new HeadlessHost().Start(root);

        Assert.Equal(
            ["root:loaded", "a:loaded", "a1:loaded", "hidden:loaded",
             "root:activated", "a:activated", "a1:activated",
             "root:first", "a:first", "a1:first"],
            _journal);
    }

    [Fact]
    public void Switching_a_parent_reaches_only_children_whose_own_flag_is_on_and_first_activation_runs_once()
    {
        var root = Node("root");
        var panel = Node("panel", root);
        var on = Node("on", panel);
        var off = Node("off", panel);
        // The flag belongs to off itself, so switching panel on does not activate it. Both flags
        // are set before the start, so neither child has been activated when the journal is
        // cleared.
        off.SetActive(false);
        panel.SetActive(false);
        new HeadlessHost().Start(root);
        _journal.Clear();

        panel.SetActive(true);
        panel.SetActive(false);
        // The second activation adds no "first" entries, since those hooks already ran the first
        // time.
        panel.SetActive(true);

        Assert.Equal(
            ["panel:activated", "on:activated", "panel:first", "on:first",
             "panel:deactivated", "on:deactivated",
             "panel:activated", "on:activated"],
            _journal);
        Assert.False(off.ActiveInHierarchy);
        Assert.True(on.ActiveInHierarchy);
    }

    [Fact]
    public void Frame_ticks_pause_while_inactive_and_resume_after()
    {
        var root = Node("root");
        var child = Node("child", root);
        var host = new HeadlessHost().Start(root);
        var probe = child.Require<Probe>();

        host.Step(3);
        child.SetActive(false);
        host.Step(5);
        child.SetActive(true);
        // The five steps while inactive do not count and are not made up later: 3 + 2 = 5.
        host.Step(2);

        Assert.Equal(5, probe.frames);
    }

    [Fact]
    public void Removing_an_object_deactivates_its_behaviours_and_takes_it_out_of_its_parent()
    {
        var root = Node("root");
        var child = Node("child", root);
        var host = new HeadlessHost().Start(root);
        _journal.Clear();

        child.Remove();
        // The first step comes after the removal, so the frame count of 0 shows that a removed
        // object no longer ticks.
        host.Step();

        Assert.Equal(["child:deactivated"], _journal);
        Assert.Equal(0, root.ChildCount);
        Assert.Null(child.Tree);
        Assert.Equal(0, child.Require<Probe>().frames);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_with_its_object_path_and_the_others_still_run()
    {
        var root = new SceneObject("root");
        root.CreateChild("bad").AddComponent(new Thrower());
        // Comes after bad in tree order, so its two frames show that the exception stops neither
        // the rest of the frame nor the next one.
        var good = Node("good", root);
        var host = new HeadlessHost().Start(root);

        host.Step(2);

        Assert.Contains(host.Log.Warnings, w => w.Contains("Thrower") && w.Contains("root/bad") && w.Contains("frame tick"));
        Assert.Equal(2, good.Require<Probe>().frames);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
