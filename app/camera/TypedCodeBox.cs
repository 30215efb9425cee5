using Keepsake.App.Platform;
using Keepsake.App.Server;

namespace Keepsake.App.Camera;

/// <summary>
/// A code typed by hand, for a printed code the camera cannot read: the scanner's "Enter code" control
/// opens a small box with one field. "Check in" (or Enter) hands the trimmed text to the same
/// <see cref="ConnectToServer.GoToServer"/> that a confirmed scan runs, so verdict, record, history
/// and the offline waiting list treat it exactly like a scanned code; "cancel" (or Escape) closes the
/// box; both keys reach the box's buttons through the keyboard navigation, so the key that opened the box
/// never also answers it. An empty code sends nothing. Lives on the scanner page, so leaving the page closes the box.
/// </summary>
public sealed class TypedCodeBox : Behaviour
{
    /// <summary>The box, shown while a code is typed.</summary>
    public SceneObject? myBox;

    /// <summary>Carries the input field the code is typed into.</summary>
    public SceneObject? myField;

    /// <summary>Carries the <see cref="ConnectToServer"/> of the box; its text is where the code is handed over.</summary>
    public SceneObject? myCheckIn;

    /// <summary>Carries the <see cref="Read_qr_code"/> that stops reading while the box is open; none leaves the camera alone.</summary>
    public SceneObject? myScanner;

    /// <summary>Shown when "Check in" is pressed with nothing typed; none shows nothing.</summary>
    public SceneObject? myHint;

    public bool IsOpen => myBox is { ActiveSelf: true };

    protected internal override void OnActivated() => Close(resumeReading: false);

    // Keys typed after leaving the page must not go on into its hidden field.
    protected internal override void OnDeactivated()
    {
        if (myField?.Get<InputField>() is { IsFocused: true })
        {
            Runtime.Focus(null);
        }
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }
        // A camera still starting would begin reading once it runs; nothing pops up over the box.
        if (Reader() is { } reader)
        {
            reader.is_reading = false;
        }
    }

    /// <summary>Opens the box with an empty field, ready for typing; the camera stops looking for codes meanwhile.</summary>
    public void Open()
    {
        var field = Field();
        field.text = "";
        myHint?.SetActive(false);
        this.Need(myBox, nameof(myBox)).SetActive(true);
        if (Reader() is { } reader)
        {
            reader.is_reading = false;
        }

        field.StartTyping();
    }

    /// <summary>Closes the box without sending anything.</summary>
    public void Cancel() => Close(resumeReading: true);

    /// <summary>Checks the typed code in, as a confirmed scan would; blanks around it are dropped, and an empty code sends nothing.</summary>
    public void CheckIn()
    {
        if (!IsOpen)
        {
            return;
        }

        var code = Field().text.Trim();
        if (code.Length == 0)
        {
            Log.Info("No code typed; nothing is sent");
            myHint?.SetActive(true);
            Field().StartTyping();
            return;
        }
        var connect = this.NeedOn<ConnectToServer>(myCheckIn, nameof(myCheckIn));
        connect.NeedOn<Text>(connect.myText, nameof(ConnectToServer.myText)).text = code;
        Close(resumeReading: true);
        Log.Info("typed code checked in");
        connect.GoToServer();
    }

    private void Close(bool resumeReading)
    {
        if (myField?.Get<InputField>() is { IsFocused: true })
        {
            Runtime.Focus(null);
        }

        myHint?.SetActive(false);
        myBox?.SetActive(false);
        if (resumeReading && Reader() is { } reader)
        {
            reader.is_reading = true;
        }
    }

    private InputField Field() => this.NeedOn<InputField>(myField, nameof(myField));

    private Read_qr_code? Reader() => myScanner?.Get<Read_qr_code>();
}
