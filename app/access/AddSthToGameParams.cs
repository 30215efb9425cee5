using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// One profile row: fills its input field from the record field named by <see cref="fieldName"/> when it
/// first becomes active, and writes the field back, saving the record, on <see cref="MyDataToParams"/>.
/// </summary>
public sealed class AddSthToGameParams : Behaviour
{
    /// <summary>"nearLogin", "myName", "myEmail" or "myDate", exactly; any other name makes the row do nothing.</summary>
    public string fieldName = "";

    public SceneObject? myField;

    /// <summary>An empty record field leaves the input field as the designer set it.</summary>
    protected internal override void OnFirstActive()
    {
        var p = this.Records().playerParams;
        var value = fieldName switch
        {
            "nearLogin" => p.nearLogin,
            "myName" => p.myName,
            "myEmail" => p.myEmail,
            "myDate" => p.myDate,
            _ => null,
        };
        if (!string.IsNullOrEmpty(value))
        {
            Field.text = value;
        }
    }

    /// <summary>
    /// Stores the field's text as it stands and saves. A birth date must be a real calendar date (or
    /// nothing): anything else is refused with a notice saying how to type it, and the field goes back to
    /// the stored date. The account id is never stored here: only the event sign-in sets it.
    /// </summary>
    public void MyDataToParams()
    {
        var records = this.Records();
        var p = records.playerParams;
        switch (fieldName)
        {
            case "myName":
                p.myName = Field.text;
                break;
            case "myDate":
                if (Field.text.Length > 0 && BirthDate.Read(Field.text) is null)
                {
                    Log.Info("A birth date that is no calendar date was refused");
                    this.Notify(BirthDate.RefusedNotice, NoticeTone.Problem);
                    Field.text = p.myDate;
                    return;
                }
                p.myDate = Field.text;
                break;
            case "myEmail":
                p.myEmail = Field.text;
                break;
            default:
                return;
        }
        records.Save();
    }

    private InputField Field => this.NeedOn<InputField>(myField, nameof(myField));
}
