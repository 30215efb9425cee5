using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

/// <summary>Small builders for fixture trees.</summary>
internal static class Nodes
{
    public static SceneObject Child(this SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        parent.AddChild(child);
        return child;
    }

    public static SceneObject WithText(this SceneObject o, string text = "")
    {
        o.AddComponent(new Text { text = text });
        return o;
    }

    public static string TextOf(this SceneObject o) => o.Require<Text>().text;

    /// <summary>A root that owns the player record, over a store that already holds this record when given.</summary>
    public static (HeadlessHost Host, SceneObject Root) RecordRoot(GameParams? stored = null)
    {
        var host = new HeadlessHost();
        if (stored is not null)
        {
            host.Preferences.Values[PlayerRecordStore.Key] = RecordJson.Write(stored);
        }

        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        return (host, root);
    }

    /// <summary>Presses each key alone in a frame of its own.</summary>
    public static void TypeKeys(this HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys)
        {
            host.Keyboard.Press(key);
            host.Step();
        }
    }

    /// <summary>Presses the keys together, so that they go down during the same frame.</summary>
    public static void PressTogether(this HeadlessHost host, params Key[] keys)
    {
        host.Keyboard.Press(keys);
        host.Step();
    }
}
