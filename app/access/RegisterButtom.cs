using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>The registration button: stores a typed four-character PIN as its salted digest, then switches screens.</summary>
public sealed class RegisterButtom : Behaviour
{
    /// <summary>The object carrying the <see cref="EnterPin"/>.</summary>
    public SceneObject? myPinObj;

    /// <summary>
    /// Anything but exactly four characters only clears the entry. Otherwise the PIN replaces any stored
    /// one, the record is saved, the entry cleared, and the switch on this button's object runs.
    /// </summary>
    public void onMyClick()
    {
        var entry = this.NeedOn<EnterPin>(myPinObj, nameof(myPinObj));
        if (entry.pin.Length != 4)
        {
            entry.ClearPin();
            return;
        }
        var records = this.Records();
        records.playerParams.playerPin = StoredPin.Make(entry.pin, Runtime.Services.Crypto);
        records.Save();
        entry.ClearPin();
        Owner.Require<ActDisObj>().GoActDis();
    }
}
