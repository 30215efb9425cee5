/*
 * Gives the camera tests small helpers to build a scene, start a host on it and count log lines.
 */
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>Starts fixture trees that carry the "confirmbox" template.</summary>
internal static class CameraHosts
{
    public static HeadlessHost StartWithBox(this HeadlessHost host, SceneObject root, bool withTemplate = true)
    {
        var templates = withTemplate ? new Dictionary<string, SceneObject> { ["confirmbox"] = ConfirmBoxTemplate.Make() } : null;
        // The factory closes over root and templates, so loading "Start" again would hand back the
        // same objects, not fresh ones.
        host.Trees = new CodeTreeSource().Add("Start", () => new ScreenTree("Start", root, templates));
        return host.Start("Start");
    }

    public static SceneObject Canvas()
    {
        var root = new SceneObject("Canvas") { Tag = "canvas" };
        return root;
    }

    public static SceneObject Child(this SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        parent.AddChild(child);
        return child;
    }

    /// <summary>
    /// Counts lines equal to the whole text, not lines that merely contain it.
    /// </summary>
    public static int Count(this LogCapture log, string line) => log.Lines.Count(l => l == line);
}
