/*
 * Tests the scene tree on small trees built in code: copying templates, world positions, loading,
 * lookup, toggles and bound actions. Tests that need lifecycle calls or frames start a
 * HeadlessHost and advance it with Step. Probe components write their hook calls to a shared
 * Journal, so order is checked by comparing lists.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Platform;

public sealed class CopyAndTreeTests
{
    /// <summary>
    /// Carries the kinds of reference a copy has to tell apart. Hit writes to the holder's own
    /// list, which shows which instance a bound action reached.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? inside;
        public SceneObject? outside;
        public Text? label;
        public SceneObject[] items = [];
        public List<string> names = new();

        public void Hit() => names.Add("hit");
    }

    [Fact]
    public void A_copy_repoints_references_inside_the_template_and_keeps_those_outside()
    {
        var root = new SceneObject("root");
        var outside = root.CreateChild("outside");
        var parent = root.CreateChild("list");
        var template = new SceneObject("Row") { Size = new Vector2(10, 20), Tag = "row" };
        var title = template.CreateChild("Title");
        var titleText = title.AddComponent(new Text { text = "T" });
        // The array mixes a child of the template with an object outside it, so the copy must
        // decide element by element.
        var holder = template.AddComponent(new Holder { inside = title, outside = outside, label = titleText, items = [title, outside] });
        var button = template.AddComponent(new Button());
        // The action is bound to the template's holder. The copy's button must call the copied
        // holder instead, or a click on a copied row would change the template.
        button.onClick.Add(BoundAction.Bind(holder, nameof(Holder.Hit)));
        new HeadlessHost().Start(root);

        var copy = ScreenTree.Copy(template, parent);

        var copiedHolder = copy.Require<Holder>();
        var copiedTitle = copy.GetChild(0);
        Assert.NotSame(title, copiedTitle);
        Assert.Same(copiedTitle, copiedHolder.inside);
        Assert.Same(copiedTitle.Require<Text>(), copiedHolder.label);
        Assert.Same(outside, copiedHolder.outside);
        Assert.Equal([copiedTitle, outside], copiedHolder.items);
        Assert.NotSame(holder.names, copiedHolder.names);
        Assert.Equal("row", copy.Tag);
        Assert.Equal(new Vector2(10, 20), copy.Size);
        Assert.Same(parent, copy.Parent);

        copy.Require<Button>().RunClickActions();
        Assert.Equal(["hit"], copiedHolder.names);
        Assert.Empty(holder.names);
    }

    [Fact]
    public void A_copy_under_a_live_parent_gets_its_lifecycle_calls_and_an_inactive_template_copy_stays_inactive()
    {
        var journal = new Journal();
        var root = new SceneObject("root");
        var host = new HeadlessHost().Start(root);
        var template = new SceneObject("T");
        template.AddComponent(new Probe { journal = journal, label = "t" });

        ScreenTree.Copy(template, root);
        // The second copy comes from an inactive template, so it adds just the last "t:loaded".
        // The template itself sits in no started tree and logs nothing.
        template.SetActive(false);
        var hidden = ScreenTree.Copy(template, root);

        Assert.Equal(["t:loaded", "t:activated", "t:first", "t:loaded"], journal);
        Assert.False(hidden.ActiveSelf);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void World_position_follows_parents_and_can_be_set_back()
    {
        var root = new SceneObject("root") { LocalPosition = new Vector3(100, 50, 0) };
        var child = root.CreateChild("c");
        child.LocalPosition = new Vector3(10, 0, 0);
        root.LocalScale = new Vector3(2, 2, 1);

        // The parent's scale applies before its offset: 100 + 2 * 10 = 120. Going back, (140 -
        // 100) / 2 = 20 and (70 - 50) / 2 = 10.
        Assert.Equal(new Vector3(120, 50, 0), child.Position);
        child.Position = new Vector3(140, 70, 0);
        Assert.Equal(new Vector3(20, 10, 0), child.LocalPosition);
    }

    [Fact]
    public void Trees_load_by_name_or_number_and_a_new_load_ends_the_old_tree_at_the_end_of_the_frame()
    {
        var journal = new Journal();
        var trees = new CodeTreeSource()
            .Add("Start", () => Tree("start"))
            .Add("Diagnostics", () => Tree("diag"));
        var host = new HeadlessHost { Trees = trees };
        host.Start("Start");
        var old = host.Tree;
        var oldProbe = old.Root.Require<Probe>();
        var journalBefore = journal.Count;
        // This task never finishes by itself, so the task count of zero further down shows that
        // ending the tree stops it.
        oldProbe.StartTask(Forever(journal), "forever");

        // Numbers count from zero in the order of the Add calls, so 1 is Diagnostics and 2 is out
        // of range. The switch waits for Step, so the old tree is still current right after this
        // call.
        host.Runtime.LoadTree(1);
        Assert.Same(old, host.Tree);
        host.Step();

        Assert.Equal("Diagnostics", host.Tree.Name);
        Assert.Equal(TreeState.Ended, old.State);
        Assert.Contains("start:deactivated", journal);
        Assert.Equal(0, host.Runtime.Tasks.Count);

        host.Runtime.LoadTree("Start");
        host.Step();
        Assert.Equal("Start", host.Tree.Name);
        Assert.NotSame(old.Root, host.Tree.Root);
        Assert.True(journal.Count > journalBefore);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.LoadTree(2));
        Assert.Throws<ArgumentException>(() => host.Runtime.LoadTree("Nowhere"));

        // Builds new objects on each call, which is why the second "Start" root is not the first
        // one.
        SceneObject Tree(string label)
        {
            var root = new SceneObject(label);
            root.AddComponent(new Probe { journal = journal, label = label });
            return root;
        }

        static IEnumerator<Wait> Forever(Journal journal)
        {
            while (true)
            {
                journal.Add("tick");
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Find_by_tag_and_path()
    {
        var root = new SceneObject("Canvas");
        var home = root.CreateChild("Home");
        var grid = home.CreateChild("Grid");
        grid.Tag = "grid";

        Assert.Same(grid, root.FindByTag("grid"));
        // Find takes a path below the object it is called on, while Path includes the root's own
        // name.
        Assert.Same(grid, root.Find("Home/Grid"));
        Assert.Null(root.Find("Home/Nope"));
        Assert.Equal("Canvas/Home/Grid", grid.Path);
    }

    [Fact]
    public void A_toggle_fires_its_value_change_only_when_its_state_changes()
    {
        var o = new SceneObject("t");
        var toggle = o.AddComponent(new Toggle());
        var changes = 0;
        toggle.onValueChanged.Add(() => changes++, "count");

        // The toggle starts off, so three assignments make two changes: off to on, then on to off.
        toggle.isOn = true;
        toggle.isOn = true;
        toggle.isOn = false;

        Assert.Equal(2, changes);
    }

    [Fact]
    public void Binding_refuses_unknown_operations_and_wrong_arguments_with_a_clear_message()
    {
        var holder = new SceneObject("h").AddComponent(new Holder());

        var unknown = Assert.Throws<ArgumentException>(() => BoundAction.Bind(holder, "Nope"));
        Assert.Contains("Holder has no public operation Nope()", unknown.Message);
        // Hit takes no arguments, so the extra 3 is refused at binding, before any click.
        Assert.Throws<ArgumentException>(() => BoundAction.Bind(holder, nameof(Holder.Hit), 3));
    }
}
