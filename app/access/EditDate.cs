using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// The profile birth date: digits come from the date input field and are shown with a dot after the
/// day and the month as each is complete. A date of other than eight digits becomes 01.01.1990.
/// Only the screen changes, never the record.
/// </summary>
public sealed class EditDate : Behaviour
{
    public const string DefaultShown = "01.01.1990";
    public const string DefaultDigits = "01011990";

    /// <summary>The digits of the date: the input field's text without its dots.</summary>
    public string pincells = "";

    /// <summary>Editing is on.</summary>
    public bool mayEdit;

    /// <summary>The object whose text is the profile's date.</summary>
    public SceneObject? myDateText;

    public SceneObject? myEditButt;
    public SceneObject? myOkButt;

    /// <summary>The date input field; its third child carries the text that shows a lone first digit.</summary>
    public SceneObject? myInputfield;

    /// <summary>The object whose text shows the date with its dots while it is typed.</summary>
    public SceneObject? myInpText;

    /// <summary>The keys whose going down re-reads the date, in table order.</summary>
    public IReadOnlyList<Key> nums => KeyTables.Digits;

    /// <summary>Starts editing with an empty date; the OK button takes the edit button's place.</summary>
    public void AllowEditText()
    {
        mayEdit = true;
        this.NeedOn<Text>(myDateText, nameof(myDateText)).text = "";
        pincells = "";
        this.Need(myEditButt, nameof(myEditButt)).SetActive(false);
        this.Need(myOkButt, nameof(myOkButt)).SetActive(true);
    }

    /// <summary>Ends editing; a date of other than eight characters becomes the default date. A passing one leaves the date text as it is.</summary>
    public void EndEdit()
    {
        mayEdit = false;
        if (pincells.Length != 8)
        {
            this.NeedOn<Text>(myDateText, nameof(myDateText)).text = DefaultShown;
            pincells = DefaultDigits;
        }
        this.Need(myEditButt, nameof(myEditButt)).SetActive(true);
        this.Need(myOkButt, nameof(myOkButt)).SetActive(false);
    }

    /// <summary>
    /// Re-reads the date input field without its dots and shows the digits as DD.MM.YYYY as far as they go.
    /// A field with fewer than three children only refreshes <see cref="pincells"/>.
    /// </summary>
    public void AddDotsToDate()
    {
        var field = this.Need(myInputfield, nameof(myInputfield));
        var digits = field.Require<InputField>().text.Replace(".", "", StringComparison.Ordinal);
        pincells = digits;
        if (field.ChildCount < 3)
        {
            return;
        }

        if (digits.Length <= 1)
        {
            field.GetChild(2).Require<Text>().text = digits;
            return;
        }
        this.NeedOn<Text>(myInpText, nameof(myInpText)).text = WithDots(digits);
    }

    protected internal override void OnFrame()
    {
        if (!mayEdit)
        {
            return;
        }

        var keyboard = Runtime.Services.Keyboard;
        if (keyboard.WentDown(Key.Backspace) && pincells.Length > 0)
        {
            AddDotsToDate();
        }

        foreach (var _ in keyboard.WentDown(nums))
        {
            if (pincells.Length <= 7)
            {
                AddDotsToDate();
            }
        }
    }

    /// <summary>Two or more digits: a dot after the second and, from four on, after the fourth.</summary>
    private static string WithDots(string d) => d.Length switch
    {
        2 => d + ".",
        3 => d[..2] + "." + d[2..],
        _ => d[..2] + "." + d[2..4] + "." + d[4..],
    };
}
