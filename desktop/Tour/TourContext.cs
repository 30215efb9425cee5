using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tour;

/// <summary>The running app as the tour's steps reach it: objects by path, their buttons and fields.</summary>
public sealed class TourContext(AppRuntime runtime, string eventName, string account)
{
    public AppRuntime Runtime { get; } = runtime;
    public string EventName { get; } = eventName;
    public string Account { get; } = account;

    public SceneObject Root => Runtime.Tree?.Root ?? throw new InvalidOperationException("no screen tree is running");

    /// <summary>The object at a path from the root ("Canvas/Login/Card", the root's own name first or not).</summary>
    public SceneObject Find(string path) => TryFind(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public SceneObject? TryFind(string path) =>
        Root.Find(path.StartsWith(Root.Name + "/", StringComparison.Ordinal) ? path[(Root.Name.Length + 1)..] : path);

    /// <summary>Whether the object exists and is shown (it and all its parents active).</summary>
    public bool Shown(string path) => TryFind(path)?.ActiveInHierarchy == true;

    /// <summary>
    /// Runs a button's click actions, as a press would, once it is plain that a press could reach it: a
    /// button that is hidden, scrolled away or covered fails the step instead of being clicked unseen.
    /// </summary>
    public void Click(string path)
    {
        var button = Find(path);
        DrawnPlace.TapPoint(Root, button);
        button.Require<Button>().RunClickActions();
    }

    public void Type(string path, string text, bool end = true)
    {
        var field = Find(path).Require<InputField>();
        field.StartTyping();
        field.Type(text);
        if (end)
        {
            field.EndEditing();
        }
    }

    public string TextOf(string path) => Find(path).Require<Text>().text;
}
