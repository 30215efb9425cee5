using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A control's way to another of the app's screen trees by name, keeping the player record (unlike
/// log-out, which clears it before reloading). The load happens at the end of the frame.
/// </summary>
public sealed class OpenScreenTree : Behaviour
{
    public string treeName = "Start";

    public void Open()
    {
        if (!Runtime.Services.ScreenTrees.Names.Contains(treeName))
        {
            Log.Warning($"{nameof(OpenScreenTree)} on '{Owner.Path}': the app has no screen tree named '{treeName}'");
            return;
        }
        Runtime.LoadTree(treeName);
    }
}
