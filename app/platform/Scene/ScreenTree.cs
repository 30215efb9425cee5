namespace Keepsake.App.Platform;

/// <summary>
/// The running screen tree: its root, its templates and the lifecycle dispatch of its behaviours.
/// Calls go in tree order: depth first, parents before children, components in attachment order.
/// </summary>
public sealed class ScreenTree
{
    private readonly Dictionary<string, SceneObject> _templates;

    // The live tree's behaviours, gathered once and dropped whenever an object or behaviour joins or
    // leaves it, so the frame loop does not walk the whole tree every frame. A rebuild makes a new array,
    // so a frame already going through the old one keeps its snapshot.
    private Behaviour[]? _liveBehaviours;

    public ScreenTree(string name, SceneObject root, IReadOnlyDictionary<string, SceneObject>? templates = null)
    {
        Name = name;
        Root = root;
        _templates = templates is null ? new() : new(templates);
    }

    public string Name { get; }
    public SceneObject Root { get; }
    public AppRuntime? Runtime { get; private set; }
    public TreeState State { get; private set; } = TreeState.Built;

    /// <summary>Templates by name: objects outside the running tree, copied with <see cref="Copy"/>.</summary>
    public IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    public SceneObject? FindByTag(string tag) => Root.FindByTag(tag);

    /// <summary>Behaviours of the live tree in tree order.</summary>
    public IEnumerable<Behaviour> Behaviours() => BehavioursUnder(Root);

    /// <summary>
    /// The behaviours of the running tree in tree order as they stand now, as an array the caller must not
    /// change; it stays as it is when behaviours are added or removed later (a new array is made then).
    /// </summary>
    public IReadOnlyList<Behaviour> BehaviourSnapshot()
    {
        // Before the start and after the end, changes to the objects are not reported to the tree.
        if (State != TreeState.Running)
        {
            return BehavioursUnder(Root).ToArray();
        }

        return _liveBehaviours ??= BehavioursUnder(Root).ToArray();
    }

    /// <summary>
    /// Copies a template (or any object) as the last child of a parent. References inside the template are
    /// re-pointed into the copy; references outside it are kept. The copy's behaviours get their load call,
    /// then their activation calls when the copy is active.
    /// </summary>
    public static SceneObject Copy(SceneObject template, SceneObject parent) => TemplateCopier.CopyUnder(template, parent);

    internal void Start(AppRuntime runtime)
    {
        Runtime = runtime;
        State = TreeState.Running;
        _liveBehaviours = null;
        foreach (var node in Root.SelfAndDescendants())
        {
            node.Tree = this;
        }

        foreach (var b in Behaviours().ToList())
        {
            Call(b, "tree loaded", b.OnTreeLoaded);
        }

        if (Root.ActiveInHierarchy)
        {
            Activate(Root);
        }
    }

    internal void End()
    {
        if (State == TreeState.Ended)
        {
            return;
        }

        if (Root.ActiveInHierarchy)
        {
            Deactivate(Root);
        }

        foreach (var node in Root.SelfAndDescendants())
        {
            node.Tree = null;
        }

        State = TreeState.Ended;
    }

    internal void Attach(SceneObject subtree)
    {
        _liveBehaviours = null;
        foreach (var node in subtree.SelfAndDescendants())
        {
            node.Tree = this;
        }

        foreach (var b in BehavioursUnder(subtree).ToList())
        {
            Call(b, "tree loaded", b.OnTreeLoaded);
        }

        if (subtree.ActiveInHierarchy)
        {
            Activate(subtree);
        }
    }

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        _liveBehaviours = null;
        Call(behaviour, "tree loaded", behaviour.OnTreeLoaded);
        if (behaviour.Owner.ActiveInHierarchy)
        {
            ActivateOne(behaviour);
            StartOne(behaviour);
        }
    }

    internal void OnActiveChanged(SceneObject subtree, bool nowActive)
    {
        if (nowActive)
        {
            Activate(subtree);
        }
        else
        {
            Deactivate(subtree);
        }
    }

    internal void Detached(SceneObject subtree) => _liveBehaviours = null;

    private void Activate(SceneObject subtree)
    {
        var list = BehavioursUnder(subtree).Where(b => b.Owner.ActiveInHierarchy && !b.IsActiveNow).ToList();
        foreach (var b in list)
        {
            if (b.Owner.ActiveInHierarchy && !b.IsActiveNow)
            {
                ActivateOne(b);
            }
        }
        foreach (var b in list)
        {
            if (b.IsActiveNow)
            {
                StartOne(b);
            }
        }
    }

    private void ActivateOne(Behaviour b)
    {
        b.State = b.State == BehaviourState.NeverActive ? BehaviourState.Activated : BehaviourState.Active;
        Call(b, "activation", b.OnActivated);
    }

    private void StartOne(Behaviour b)
    {
        if (b.State != BehaviourState.Activated)
        {
            return;
        }

        b.State = BehaviourState.Active;
        Call(b, "first activation", b.OnFirstActive);
    }

    private void Deactivate(SceneObject subtree)
    {
        foreach (var b in BehavioursUnder(subtree).Where(b => b.IsActiveNow).ToList())
        {
            // Switched off before its first-activation call: that call is still to come at the next activation.
            b.State = b.State == BehaviourState.Activated ? BehaviourState.NeverActive : BehaviourState.Inactive;
            Runtime?.Tasks.StopAllOf(b);
            Call(b, "deactivation", b.OnDeactivated);
        }
    }

    internal void Call(Behaviour b, string what, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            var log = Runtime?.Services.Log;
            log?.Warning($"{b.GetType().Name} on '{(b.IsAttached ? b.Owner.Path : "?")}' failed in its {what}: {ex.GetType().Name}: {ex.Message}");
            if (log is null)
            {
                throw;
            }
        }
    }

    private static IEnumerable<Behaviour> BehavioursUnder(SceneObject subtree) =>
        subtree.SelfAndDescendants().SelectMany(o => o.Components.OfType<Behaviour>());
}
