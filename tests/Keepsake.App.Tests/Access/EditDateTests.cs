/*
 * Checks how EditDate turns the raw text of an input field into held digits and a dotted date. The
 * constructor wires the editor to a date text, an edit and an OK object, the field, and a separate
 * text for the dotted form. Some tests call AddDotsToDate directly; others open editing with
 * AllowEditText and let key presses trigger the reading, which takes the field's text and not the
 * pressed key. EndEdit closes editing and settles which date is held.
 */
using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

public sealed class EditDateTests
{
    private readonly HeadlessHost _host = new();
    private readonly EditDate _editor;
    private readonly InputField _field;
    private readonly SceneObject _lone;
    private readonly SceneObject _dotted;
    private readonly SceneObject _date;
    private readonly SceneObject _edit;
    private readonly SceneObject _ok;

    public EditDateTests()
    {
        var root = new SceneObject("root");
        _date = root.Child("date").WithText("12.05.1987");
        _edit = root.Child("edit");
        _ok = root.Child("ok");
        _ok.SetActive(false);
        var input = root.Child("input");
        _field = input.AddComponent(new InputField { contentType = InputContent.Digits });
        // The order of these children matters: the editor shows a lone first digit in the third
        // one, so "text" has to come after the placeholder and the caret. The "-" put in both
        // output texts marks one that was not written to.
        input.Child("placeholder").WithText();
        input.Child("caret");
        _lone = input.Child("text").WithText("-");
        _dotted = root.Child("dotted").WithText("-");
        _editor = root.AddComponent(new EditDate
        {
            myDateText = _date, myEditButt = _edit, myOkButt = _ok, myInputfield = input, myInpText = _dotted,
        });
        _host.Start(root);
    }

    /// <summary>
    /// One digit goes to the field's own text; from two on, the dotted text is written instead.
    /// Dots already typed are dropped before new ones are placed, so "3.1.12" becomes 3112 and
    /// shows as "31.12.". An empty field blanks the lone text and leaves the dotted one alone.
    /// </summary>
    [Theory]
    [InlineData("3", "3", "-")]
    [InlineData("31", "-", "31.")]
    [InlineData("311", "-", "31.1")]
    [InlineData("3112", "-", "31.12.")]
    [InlineData("31121", "-", "31.12.1")]
    [InlineData("31121990", "-", "31.12.1990")]
    [InlineData("31.12.1990", "-", "31.12.1990")]
    [InlineData("3.1.12", "-", "31.12.")]
    [InlineData("", "", "-")]
    public void The_digits_show_with_a_dot_after_the_day_and_the_month_as_each_is_complete(string typed, string lone, string dotted)
    {
        _field.text = typed;

        _editor.AddDotsToDate();

        Assert.Equal(typed.Replace(".", ""), _editor.pincells);
        Assert.Equal((lone, dotted), (_lone.TextOf(), _dotted.TextOf()));
    }

    [Fact]
    public void With_fewer_than_three_children_only_the_digits_are_refreshed()
    {
        var input = _editor.myInputfield!;
        // Removing the third child leaves two, so there is no place for a lone digit; the digits
        // are still read, but neither text is written.
        input.GetChild(2).Remove();
        _field.text = "31.12";

        _editor.AddDotsToDate();

        Assert.Equal("3112", _editor.pincells);
        Assert.Equal(("-", "-"), (_lone.TextOf(), _dotted.TextOf()));
    }

    [Fact]
    public void While_editing_digit_keys_reread_the_field_until_eight_digits_are_held_and_backspace_rereads_it()
    {
        _editor.AllowEditText();
        Assert.Equal(("", "", false, true), (_date.TextOf(), _editor.pincells, _edit.ActiveSelf, _ok.ActiveSelf));

        _field.text = "3112199";
        // Two digit keys in one frame still leave the seven digits of the field, since the keys
        // themselves are not appended.
        _host.PressTogether(Key.Digit7, Key.Digit2);
        Assert.Equal(("3112199", "31.12.199"), (_editor.pincells, _dotted.TextOf()));

        _field.text = "31121990";
        _host.TypeKeys(Key.Digit0);
        Assert.Equal("31.12.1990", _dotted.TextOf());

        _field.text = "311219905";
        // Eight digits are already held, so this key does not reread the field and its ninth digit
        // is ignored.
        _host.TypeKeys(Key.Digit5);
        Assert.Equal("31121990", _editor.pincells);

        _field.text = "311";
        _host.TypeKeys(Key.Backspace);
        Assert.Equal(("311", "31.1"), (_editor.pincells, _dotted.TextOf()));
    }

    [Fact]
    public void Backspace_with_no_digits_and_keys_while_idle_change_nothing()
    {
        _editor.AllowEditText();
        _field.text = "31";
        // The field holds "31", but Backspace rereads it only while some digits are held, and
        // AllowEditText has just cleared them.
        _host.TypeKeys(Key.Backspace);
        Assert.Equal(("", "-"), (_editor.pincells, _dotted.TextOf()));

        _editor.pincells = "";
        _editor.EndEdit();
        _field.text = "3112";
        // Backspace is the telling key here: the eight default digits would stop a digit key even
        // during editing.
        _host.TypeKeys(Key.Digit2, Key.Backspace);
        Assert.Equal("01011990", _editor.pincells);
        Assert.Empty(_host.Log.Warnings);
    }

    /// <summary>
    /// Seven, zero and nine digits all give way to the default date. Eight digits are kept, yet the
    /// date text stays blank, because AllowEditText cleared it and EndEdit writes it only for the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("3112199", EditDate.DefaultShown, EditDate.DefaultDigits)]
    [InlineData("", EditDate.DefaultShown, EditDate.DefaultDigits)]
    [InlineData("311219901", EditDate.DefaultShown, EditDate.DefaultDigits)]
    [InlineData("31121990", "", "31121990")]
    public void Ending_puts_the_default_date_in_place_of_one_of_other_than_eight_digits(string digits, string shown, string held)
    {
        _editor.AllowEditText();
        _field.text = digits;
        _editor.AddDotsToDate();

        _editor.EndEdit();

        Assert.Equal((shown, held), (_date.TextOf(), _editor.pincells));
        Assert.Equal((false, true, false), (_editor.mayEdit, _edit.ActiveSelf, _ok.ActiveSelf));
    }
}
