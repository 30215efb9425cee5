using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// The way to a new PIN while one is stored: a confirmation, then a reset of everything the old PIN
/// guarded (record, cached reward pictures, credential photos, past events, waiting check-ins after one
/// try to hand them to the server, and the log), so that a new PIN never opens the old owner's profile,
/// collection, documents or account. Asked for by the registration button and the "Forgot PIN?" control.
/// </summary>
public sealed class PinReset : Behaviour
{
    /// <summary>The object carrying the <see cref="EnterPin"/>.</summary>
    public SceneObject? myPinObj;

    /// <summary>Shown while the confirmation is asked; its controls are bound to the two answers.</summary>
    public SceneObject? confirmWindow;

    /// <summary>Clears the entry, so no typed digits linger behind the question, and shows the confirmation.</summary>
    public void AskReset()
    {
        Entry.ClearPin();
        this.Need(confirmWindow, nameof(confirmWindow)).SetActive(true);
    }

    /// <summary>Hides the confirmation and clears the entry; the record and the files stay as they are.</summary>
    public void CancelReset()
    {
        this.Need(confirmWindow, nameof(confirmWindow)).SetActive(false);
        Entry.ClearPin();
    }

    /// <summary>The log-out's reset with the credential photos removed as well; the "Start" tree reloads at the end of the frame.</summary>
    public void ConfirmReset()
    {
        this.Need(confirmWindow, nameof(confirmWindow)).SetActive(false);
        RecordReset.Run(this, newOwner: true);
    }

    private EnterPin Entry => this.NeedOn<EnterPin>(myPinObj, nameof(myPinObj));
}
