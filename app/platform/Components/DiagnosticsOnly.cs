namespace Keepsake.App.Platform;

/// <summary>
/// Keeps a developer's tool out of a visitor's way unless the diagnostics setting shows them: without it,
/// <see cref="myButton"/> takes no presses, or with no button named, the object itself is hidden.
/// </summary>
public sealed class DiagnosticsOnly : Behaviour
{
    public Button? myButton;

    protected internal override void OnTreeLoaded()
    {
        if (Runtime.Services.DiagnosticsShown)
        {
            return;
        }

        if (myButton is not null)
        {
            myButton.interactable = false;
        }
        else
        {
            Owner.SetActive(false);
        }
    }
}
