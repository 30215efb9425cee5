using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>The done key of the PIN field presses the button of whichever PIN window is open.</summary>
public sealed class InputFieldEnter : Behaviour
{
    public SceneObject? LoginWindow;
    public SceneObject? butLog;
    public SceneObject? butReg;

    /// <summary>
    /// Runs the sign-in button's click actions while the sign-in window's own flag is set, else the
    /// registration button's, whether or not that button currently takes presses. Leaving the field for
    /// another control is no done key: the visitor is on the way to that control, so nothing is pressed.
    /// </summary>
    public void omMyEndInput()
    {
        if (Owner.Get<EnterPin>() is { } entry && entry.EditingLeft)
        {
            return;
        }

        var signingIn = this.Need(LoginWindow, nameof(LoginWindow)).ActiveSelf;
        var button = signingIn
            ? this.NeedOn<Button>(butLog, nameof(butLog))
            : this.NeedOn<Button>(butReg, nameof(butReg));
        button.RunClickActions();
    }
}
