namespace Keepsake.App.Platform;

/// <summary>
/// The running app on its one frame-loop thread: the platform services, the current screen tree, the
/// frame clock, the task scheduler, frame pacing and the focused input field. A host (the desktop
/// window or a headless test host) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class AppRuntime
{
    private readonly Dictionary<Type, object> _features = new();
    private string? _pendingTree;
    private IConfirmBox? _sceneConfirmBox;

    public AppRuntime(PlatformServices services)
    {
        Services = services;
        Tasks = new TaskRunner(() => Time, services.Log, () => FrameCount);
        DebugConsole = services.DebugConsole ?? new DebugConsole();
    }

    public PlatformServices Services { get; }
    public TaskRunner Tasks { get; }
    public ScreenTree? Tree { get; private set; }
    public FramePacing Pacing { get; } = new();
    public IDebugConsole DebugConsole { get; }

    /// <summary>The frame time of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the runtime started.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    public InputField? FocusedField { get; private set; }

    private Component? _keyFocusRequest;

    /// <summary>
    /// Asks the keyboard to stand on a control from the next key on: a box that opens puts the focus on its
    /// safe answer, so Enter never lands on a destructive button nobody chose. The last request counts.
    /// </summary>
    public void RequestKeyFocus(Component control) => _keyFocusRequest = control;

    /// <summary>The control asked for since the last call, if any; the keyboard navigation takes it once.</summary>
    internal Component? TakeKeyFocusRequest()
    {
        var control = _keyFocusRequest;
        _keyFocusRequest = null;
        return control;
    }

    /// <summary>The confirm box of the platform, or one built from the running tree's "confirmbox" template.</summary>
    public IConfirmBox ConfirmBox => Services.ConfirmBox ?? (_sceneConfirmBox ??= new SceneConfirmBox(this));

    /// <summary>One shared instance of an app-level service for the life of this runtime.</summary>
    public T Feature<T>(Func<AppRuntime, T> create) where T : class
    {
        if (!_features.TryGetValue(typeof(T), out var value))
        {
            value = create(this);
            _features[typeof(T)] = value;
        }
        return (T)value;
    }

    /// <summary>Loads a tree at once, ending the old one; used at start-up and by hosts.</summary>
    public void LoadTreeNow(string name)
    {
        _pendingTree = null;
        var tree = Services.ScreenTrees.Build(name);
        var previous = Tree?.Name;
        EndTree();
        // The console's lines belong to the tree that wrote them; they would lie over the next one's pages.
        if (previous is not null && previous != name)
        {
            DebugConsole.Clear();
        }

        PreviousTreeName = previous;
        Tree = tree;
        tree.Start(this);
    }

    /// <summary>The name of the tree that ran before the current one, or null for the first.</summary>
    public string? PreviousTreeName { get; private set; }

    /// <summary>
    /// Replaces the running tree by the named one at the end of the current frame, so that the
    /// operation asking for it returns first; everything of the old tree then ends.
    /// </summary>
    public void LoadTree(string name)
    {
        if (!Services.ScreenTrees.Names.Contains(name))
        {
            throw new ArgumentException($"there is no screen tree named '{name}'");
        }

        _pendingTree = name;
    }

    /// <summary>Replaces the running tree by the one at this place of the app's list of trees (from 0).</summary>
    public void LoadTree(int number)
    {
        var names = Services.ScreenTrees.Names;
        if (number < 0 || number >= names.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(number), $"there are {names.Count} screen trees, no number {number}");
        }

        _pendingTree = names[number];
    }

    /// <summary>One frame: behaviours' frame ticks in tree order, then due tasks, then layout.</summary>
    public void Step(float deltaTime)
    {
        ApplyPendingLoad();
        FrameCount++;
        DeltaTime = deltaTime;
        Time += deltaTime;
        var tree = Tree;
        if (tree is not null)
        {
            // A behaviour added during the ticks waits for the next frame: the snapshot does not change.
            var behaviours = tree.BehaviourSnapshot();
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b.IsActiveNow && b.IsAttached && b.Owner.Tree == tree)
                {
                    tree.Call(b, "frame tick", b.OnFrame);
                }
            }
        }
        Tasks.Step();
        ApplyPendingLoad();
        Layout();
    }

    /// <summary>Arranges the layout components of the active tree, parents before children.</summary>
    public void Layout()
    {
        if (Tree is null)
        {
            return;
        }

        foreach (var o in Tree.Root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            o.Get<StackLayout>()?.Arrange();
            o.Get<GridLayout>()?.Arrange();
        }
    }

    public void Focus(InputField? field)
    {
        if (FocusedField is not null)
        {
            FocusedField.IsFocused = false;
        }

        FocusedField = field;
        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    private void ApplyPendingLoad()
    {
        if (_pendingTree is { } name)
        {
            LoadTreeNow(name);
        }
    }

    private void EndTree()
    {
        Focus(null);
        Tasks.StopAll();
        Tree?.End();
        Tree = null;
    }
}
