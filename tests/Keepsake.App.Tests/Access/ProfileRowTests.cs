/*
 * Checks the profile page's parts: rows that copy a record field to an input field and back, the
 * switch between showing and editing a row, and the account id at the top. A row picks its record
 * field by name; it fills the input when the tree starts and stores it when MyDataToParams is
 * called. The tests compare the input's text, the record in memory, the stored JSON and the number
 * of writes, since each can go wrong alone.
 */
using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

public sealed class ProfileRowTests
{
    private static GameParams Filled() => new() { nearLogin = "ana.near", myName = "Ana", myEmail = "ana@example.org", myDate = "31.12.1990" };

    /// <summary>
    /// Starting the host is what runs the row's loading, so the input is given "designer" before
    /// that. If the text is still there afterwards, the row loaded nothing.
    /// </summary>
    private static (HeadlessHost Host, AddSthToGameParams Row, InputField Field) Row(string fieldName, GameParams stored)
    {
        var (host, root) = Nodes.RecordRoot(stored);
        var fieldObject = root.Child("field");
        var field = fieldObject.AddComponent(new InputField { text = "designer" });
        var row = root.AddComponent(new AddSthToGameParams { fieldName = fieldName, myField = fieldObject });
        host.Start(root);
        return (host, row, field);
    }

    /// <summary>
    /// Goes through the properties directly, so the expected value does not depend on the row's own
    /// name lookup.
    /// </summary>
    private static string FieldOf(GameParams p, string name) => name switch
    {
        "nearLogin" => p.nearLogin,
        "myName" => p.myName,
        "myEmail" => p.myEmail,
        "myDate" => p.myDate,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Names are case-sensitive, and an unknown or empty one leaves the designer's text. The PIN is
    /// not reachable through a row even when its exact field name is given.
    /// </summary>
    [Theory]
    [InlineData("nearLogin", "ana.near")]
    [InlineData("myName", "Ana")]
    [InlineData("myEmail", "ana@example.org")]
    [InlineData("myDate", "31.12.1990")]
    [InlineData("MyName", "designer")]
    [InlineData("playerPin", "designer")]
    [InlineData("", "designer")]
    public void A_row_fills_its_field_from_the_named_record_field(string fieldName, string expected)
    {
        var stored = Filled();
        // A non-empty PIN is needed here: an empty one would leave "designer" in place even if the
        // row did read it.
        stored.playerPin = "0000";

        var (_, _, field) = Row(fieldName, stored);

        Assert.Equal(expected, field.text);
    }

    [Theory]
    [InlineData("myName", "31.12 x@y")]
    [InlineData("myEmail", "31.12 x@y")]
    [InlineData("myDate", "31.12.1999")]
    public void An_empty_record_field_leaves_the_designers_text_and_storing_saves_the_field_as_typed(string fieldName, string typed)
    {
        var (host, row, field) = Row(fieldName, new GameParams());
        Assert.Equal("designer", field.text);
        // Taken after the start, so the count below covers only the one call that stores.
        var writes = host.Preferences.Writes;

        field.text = typed;
        row.MyDataToParams();
        Assert.Equal(typed, FieldOf(host.Runtime.Records().playerParams, fieldName));
        Assert.Equal(writes + 1, host.Preferences.Writes);
        // The quotes make sure the typed text is a whole JSON value and not part of a longer one.
        Assert.Contains($"\"{typed}\"", host.Preferences.Values[PlayerRecordStore.Key]);

        // Empty is treated differently in the two directions: loading skips an empty record field,
        // but storing an empty input does clear the record.
        field.text = "";
        row.MyDataToParams();
        Assert.Equal("", FieldOf(host.Runtime.Records().playerParams, fieldName));
        // What the user typed is personal data, so no log line may repeat it.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(typed));
    }

    /// <summary>
    /// nearLogin can be loaded by a row but not stored, so the account id cannot be edited this
    /// way.
    /// </summary>
    [Theory]
    [InlineData("nearLogin")]
    [InlineData("MyName")]
    [InlineData("playerPin")]
    public void Storing_the_account_id_or_an_unknown_name_changes_and_saves_nothing(string fieldName)
    {
        var (host, row, field) = Row(fieldName, Filled());
        var before = host.Preferences.Values[PlayerRecordStore.Key];
        var writes = host.Preferences.Writes;

        field.text = "changed";
        row.MyDataToParams();

        Assert.Equal(writes, host.Preferences.Writes);
        // Writes out the record in memory and compares it with the earlier stored text, which
        // catches a change that was made but not saved.
        Assert.Equal(before, RecordJson.Write(host.Runtime.Records().playerParams));
    }

    [Fact]
    public void A_row_switches_between_its_edit_button_and_a_focused_editable_field()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        var fieldObject = root.Child("field");
        var field = fieldObject.AddComponent(new InputField { readOnly = true });
        var edit = root.Child("edit");
        var control = root.AddComponent(new InfoFieldsControl { myField = fieldObject, myButEdit = edit });
        host.Start(root);

        control.GoEditText();
        field.Type("Ana");
        // The tuple reads text, read-only, focused, edit button shown. Both halves of the test use
        // the same order.
        Assert.Equal(("Ana", false, true, false), (field.text, field.readOnly, field.IsFocused, edit.ActiveSelf));

        control.EndEditText();
        // Typing after the end must have no effect, which leaves "Ana" in the field.
        field.Type("x");
        Assert.Equal(("Ana", true, false, true), (field.text, field.readOnly, field.IsFocused, edit.ActiveSelf));
        // The runtime keeps its own reference to the focused field, and it has to be released as
        // well as the field's flag.
        Assert.Null(host.Runtime.FocusedField);
    }

    [Theory]
    [InlineData("", "Default")]
    [InlineData("ana.near", "ana.near")]
    public void The_profile_top_shows_the_account_id_or_Default(string id, string shown)
    {
        var (host, root) = Nodes.RecordRoot(new GameParams { nearLogin = id });
        var top = root.Child("top").WithText("designer");
        var loader = root.AddComponent(new LoadDataToProfileTop { myTextNear = top });
        host.Start(root);
        Assert.Equal(shown, top.TextOf());

        // The first text came from the start; a later change to the record is picked up by calling
        // LoadData again.
        host.Runtime.Records().playerParams.nearLogin = "bo.near";
        loader.LoadData();
        Assert.Equal("bo.near", top.TextOf());
    }
}
