namespace Keepsake.App.Platform;

/// <summary>
/// Whenever its object opens (a box asking before something that cannot be undone), the keyboard's focus
/// moves to <see cref="myButton"/>, the answer that keeps things as they are: Enter then presses that, and
/// the other answer needs a deliberate Tab or click.
/// </summary>
public sealed class FocusOnOpen : Behaviour
{
    public Button? myButton;

    protected internal override void OnActivated() => Runtime.RequestKeyFocus(this.Need(myButton, nameof(myButton)));
}
