namespace Keepsake.App.Platform;

/// <summary>A part attached to a scene object: a visual, a control or a behaviour.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => _owner = value;
    }

    internal bool IsAttached => _owner is not null;

    /// <summary>The running app, reached through the live tree this component is in.</summary>
    public AppRuntime Runtime =>
        Owner.Tree?.Runtime ?? throw new InvalidOperationException($"'{Owner.Path}' is not in the running screen tree");

    /// <summary>
    /// A field-by-field copy used when a template is copied; reference fields are re-pointed afterwards
    /// by the copier. Components with private mutable collections override this to copy them.
    /// </summary>
    internal virtual Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        return copy;
    }
}
