namespace Keepsake.App.Platform;

/// <summary>Where a screen tree is in its life: built, running in a runtime, or ended for good.</summary>
public enum TreeState
{
    Built,
    Running,
    Ended,
}
