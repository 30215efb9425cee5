using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Platform;

/// <summary>A shared list of lifecycle calls; a class of its own so that template copies share it rather than copy it.</summary>
public sealed class Journal : List<string>;

/// <summary>A behaviour that writes each lifecycle call into a shared journal, and runs tasks on request.</summary>
public sealed class Probe : Behaviour
{
    public Journal? journal;
    public string label = "";
    public int frames;

    protected internal override void OnTreeLoaded() => journal?.Add(label + ":loaded");
    protected internal override void OnActivated() => journal?.Add(label + ":activated");
    protected internal override void OnFirstActive() => journal?.Add(label + ":first");
    protected internal override void OnDeactivated() => journal?.Add(label + ":deactivated");
    protected internal override void OnFrame() => frames++;

    public void Mark(string text) => journal?.Add(label + ":" + text);
}
