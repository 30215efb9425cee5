using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// A node of a screen tree: own active flag, a transform relative to its parent, a size, ordered
/// children, an optional tag and attached components. Objects that are not under the root of the
/// running tree (templates, removed objects) keep their state but receive no lifecycle calls.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }
    public string? Tag { get; set; }
    public SceneObject? Parent { get; private set; }

    /// <summary>The screen tree this object is live in, or null for templates and removed objects.</summary>
    public ScreenTree? Tree { get; internal set; }

    public bool IsRemoved { get; private set; }

    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation about the axis facing the viewer, in degrees; positive turns counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Width and height in the parent's units before scaling.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the position sits inside the rectangle: (0,0) lower-left, (1,1) upper-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Path}' has {_children.Count} children, no child {index}");
        }

        return _children[index];
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>The path from the root, names joined by "/", used in log lines and content references.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Sets the own active flag; behaviours below get their activation or deactivation calls at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (Tree is not null && wasActive != ActiveInHierarchy)
        {
            Tree.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateRotationZ(LocalRotation * MathF.PI / 180f)
        * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Position in the screen's world space (x right, y up, z depth).</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Owner.Path}'");
        }

        component.Owner = this;
        _components.Add(component);
        if (Tree is not null && component is Behaviour behaviour)
        {
            Tree.OnBehaviourAdded(behaviour);
        }

        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The component of type T; a missing one is a fault of the screen tree and says where.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds a child as the last child; it becomes live when this object is.</summary>
    public void AddChild(SceneObject child)
    {
        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"'{child.Path}' already has a parent");
        }

        if (child.IsRemoved)
        {
            throw new InvalidOperationException($"'{child.Name}' was removed");
        }

        child.Parent = this;
        _children.Add(child);
        if (Tree is not null)
        {
            Tree.Attach(child);
        }
    }

    /// <summary>Removes this object and its subtree for good; its behaviours are deactivated and their tasks end.</summary>
    public void Remove()
    {
        if (IsRemoved)
        {
            return;
        }

        var tree = Tree;
        if (tree is not null && ActiveInHierarchy)
        {
            tree.OnActiveChanged(this, false);
        }

        Parent?._children.Remove(this);
        Parent = null;
        foreach (var node in SelfAndDescendants())
        {
            node.IsRemoved = true;
            node.Tree = null;
        }
        tree?.Detached(this);
    }

    /// <summary>Makes a new empty object as the last child.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        AddChild(child);
        return child;
    }

    public void RemoveAllChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Remove();
        }
    }

    /// <summary>Depth-first, parents before children, in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node._children.Count - 1; i >= 0; i--)
            {
                stack.Push(node._children[i]);
            }
        }
    }

    public SceneObject? FindByTag(string tag) => SelfAndDescendants().FirstOrDefault(o => o.Tag == tag);

    /// <summary>The descendant at a relative path of child names ("Panel/Title"); null when absent.</summary>
    public SceneObject? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    public override string ToString() => Path;

    internal void AddComponentDuringCopy(Component component)
    {
        component.Owner = this;
        _components.Add(component);
    }

    internal void SetActiveSelfDuringCopy(bool value) => _activeSelf = value;

    internal void SetParentDuringCopy(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }
}
