/*
 * Types into and deletes from an input field directly, with no scene or dispatcher, and checks the
 * text that remains. One test also writes the text to a JSON record and reads it back, as half a
 * surrogate pair would not survive that trip; the other counts value-changed calls.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Tests.Platform;

public sealed class InputFieldTests
{
    /// <summary>
    /// One visible character but two UTF-16 units, so a limit of 2 leaves no room for it after "a",
    /// while a limit of 3 does. A limit of 0 means none.
    /// </summary>
    private const string Smile = "\U0001F600";

    // Each step is typed text, or "<" for one Backspace; "^" and "_" stand for a lone high and low half,
    // which the test runner's own data would not carry intact.
    [Theory]
    [InlineData(0, "ann" + Smile + "|<", "ann")]
    [InlineData(0, "a" + Smile + Smile + "|<|<", "a")]
    [InlineData(0, "a^|b", "ab")]
    [InlineData(0, "a_b", "ab")]
    [InlineData(2, "a" + Smile, "a")]
    [InlineData(3, "a" + Smile + "b", "a" + Smile)]
    [InlineData(0, "ab|<|<|<", "")]
    [InlineData(0, Smile + "|<", "")]
    public void Edits_never_leave_half_a_character_so_the_saved_record_reads_back_equal(int limit, string steps, string expected)
    {
        var field = new InputField { characterLimit = limit };
        foreach (var step in steps.Split('|'))
        {
            if (step == "<")
            {
                field.Backspace();
            }
            else
            {
                field.Type(step.Replace("^", "\uD83D").Replace("_", "\uDE00"));
            }
        }

        Assert.Equal(expected, field.text);
        var record = new GameParams { myName = field.text };
        Assert.Equal(field.text, RecordJson.Read<GameParams>(RecordJson.Write(record)).myName);
    }

    [Fact]
    public void The_value_changed_actions_run_once_for_each_edit_that_changed_the_text()
    {
        var changes = 0;
        var field = new InputField { contentType = InputContent.Digits, characterLimit = 4 };
        field.onValueChanged.Add(() => changes++, "count");

        field.Type("12a");
        Assert.Equal(1, changes);
        field.Type("xy");
        field.Type("345");
        field.Type("6");
        Assert.Equal(("1234", 2), (field.text, changes));

        // Four of the five presses remove a digit, taking the count from 2 to 6; the fifth finds
        // the text empty and must not fire.
        field.Backspace();
        field.Backspace();
        field.Backspace();
        field.Backspace();
        field.Backspace();
        Assert.Equal(("", 6), (field.text, changes));
    }
}
