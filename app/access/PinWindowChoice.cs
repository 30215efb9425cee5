using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// Whenever the PIN page opens, shows the window that fits the record: "Welcome back" (unlock) while a PIN
/// is stored, the registration window while none is. The visitor can still switch windows by hand.
/// </summary>
public sealed class PinWindowChoice : Behaviour
{
    public SceneObject? registerWindow;
    public SceneObject? loginWindow;

    protected internal override void OnActivated()
    {
        var stored = this.Records().playerParams.playerPin.Length > 0;
        this.Need(loginWindow, nameof(loginWindow)).SetActive(stored);
        this.Need(registerWindow, nameof(registerWindow)).SetActive(!stored);
    }
}
