using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>The diagnostics control that switches to the second screen tree.</summary>
public sealed class TestControlInfo : Behaviour
{
    public const int DiagnosticsTree = 1;

    /// <summary>Replaces the running screen tree by tree number 1 at the end of this frame.</summary>
    public void GoDebug()
    {
        try
        {
            Runtime.LoadTree(DiagnosticsTree);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"{nameof(TestControlInfo)} on '{Owner.Path}': the app has no screen tree number {DiagnosticsTree}");
        }
    }
}
