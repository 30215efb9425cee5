using Keepsake.App.Feedback;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// The registration button: stores a typed four-character PIN as its salted digest, then switches screens.
/// While a PIN is stored it stores nothing and asks for the reset instead.
/// </summary>
public sealed class RegisterButtom : Behaviour
{
    public const string FourDigitsNotice = "A PIN has four digits";

    /// <summary>The object carrying the <see cref="EnterPin"/>.</summary>
    public SceneObject? myPinObj;

    /// <summary>The object carrying the <see cref="PinReset"/>; needed only while a PIN is stored.</summary>
    public SceneObject? resetObj;

    /// <summary>
    /// Anything but exactly four characters clears the entry and says a PIN has four digits. While a PIN is stored, whatever its
    /// form, the reset is asked for: whoever holds the device must not take over the record by typing a
    /// new PIN. Otherwise the PIN is stored, the record saved, the entry cleared, and the switch on this
    /// button's object runs.
    /// </summary>
    public void onMyClick()
    {
        var entry = this.NeedOn<EnterPin>(myPinObj, nameof(myPinObj));
        if (entry.pin.Length != 4)
        {
            entry.ClearPin();
            this.Notify(FourDigitsNotice, NoticeTone.Problem);
            entry.TypeAgain();
            return;
        }
        var records = this.Records();
        if (!string.IsNullOrEmpty(records.playerParams.playerPin))
        {
            this.NeedOn<PinReset>(resetObj, nameof(resetObj)).AskReset();
            return;
        }
        records.playerParams.playerPin = StoredPin.Make(entry.pin, Runtime.Services.Crypto);
        records.Save();
        entry.ClearPin();
        Owner.Require<ActDisObj>().GoActDis();
    }
}
