using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>Raises the one pop-up it names.</summary>
public sealed class CallPopUp : Behaviour
{
    public SceneObject? myWin;

    /// <summary>Sets the named pop-up rising; its next frame tick moves it.</summary>
    public void CallWin() => this.Need(myWin, nameof(myWin)).Require<PopupWindow>().status = "up";
}
