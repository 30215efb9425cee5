namespace Keepsake.App.Platform;

/// <summary>An ordered list of actions run one after another, as a click or value change runs them.</summary>
public sealed class ActionList
{
    private readonly List<BoundAction> _actions = new();

    public IReadOnlyList<BoundAction> Actions => _actions;
    public int Count => _actions.Count;

    public void Add(BoundAction action) => _actions.Add(action);

    public void Add(Action callback, string description) => _actions.Add(BoundAction.Of(callback, description));

    public void Clear() => _actions.Clear();

    /// <summary>Runs every action in order; each returns before the next starts.</summary>
    public void Run()
    {
        foreach (var action in _actions.ToArray())
        {
            try
            {
                action.Invoke();
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }

    internal ActionList CopyRepointed(Func<object, object> map)
    {
        var copy = new ActionList();
        foreach (var a in _actions)
        {
            copy._actions.Add(a.Repointed(map));
        }

        return copy;
    }
}
