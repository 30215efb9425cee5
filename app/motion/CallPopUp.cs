using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>Raises the one pop-up it names.</summary>
public sealed class CallPopUp : Behaviour
{
    public SceneObject? myWin;

    public void CallWin() =>
        (myWin ?? throw new InvalidOperationException($"{nameof(CallPopUp)} on '{Owner.Path}' has no myWin"))
            .Require<PopupWindow>().status = "up";
}
