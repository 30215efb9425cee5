using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// The visitor badge on the profile: the saved name, e-mail and birth date, or a prompt for each one not
/// yet given (a stored birth date that is no calendar date counts as not given). Read from the record every frame while the profile shows, so it follows each edit of the
/// profile's rows as soon as it is stored.
/// </summary>
public sealed class VisitorBadge : Behaviour
{
    public SceneObject? myNameText;
    public SceneObject? myEmailText;
    public SceneObject? myDateText;

    public string noName = "Add your name";
    public string noEmail = "Add your e-mail";
    public string noDate = "Add your birth date";

    protected internal override void OnFrame()
    {
        var record = this.Records().playerParams;
        Show(myNameText, record.myName, noName);
        Show(myEmailText, record.myEmail, noEmail);
        Show(myDateText, BirthDate.Real(record.myDate), noDate);
    }

    private static void Show(SceneObject? target, string value, string missing)
    {
        if (target?.Get<Text>() is not { } text)
        {
            return;
        }

        var shown = string.IsNullOrWhiteSpace(value) ? missing : value.Trim();
        if (text.text != shown)
        {
            text.text = shown;
        }
    }
}
