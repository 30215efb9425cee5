namespace Keepsake.App.Platform;

/// <summary>A pressable control with an ordered list of click actions.</summary>
public sealed class Button : Component
{
    public ActionList onClick = new();

    /// <summary>Whether a press is taken. Code may run the click actions either way.</summary>
    public bool interactable = true;

    /// <summary>The page's main action: Enter presses it while it can take a press (sign in, save, confirm).</summary>
    public bool submitKey;

    /// <summary>The way out: Escape presses it while it can take a press (cancel a box, go back a page).</summary>
    public bool cancelKey;

    /// <summary>Whether Tab stops here; off for a control kept out of a visitor's way (a developer's switch).</summary>
    public bool tabStop = true;

    /// <summary>Runs the click actions as a press would, whether or not the button currently takes input.</summary>
    public void RunClickActions() => onClick.Run();
}
