/*
 * Checks the two editors that build a text from raw key presses, EditName and EditEmail, through
 * their shared base type. AllowEditText empties the text and opens editing, the host then feeds
 * keys frame by frame, and EndEdit keeps the result or puts a default in its place. The text lives
 * twice, in pincells and in the shown object, and the tests check that both agree. PressTogether
 * puts its keys into one frame, while TypeKeys has them arrive in the order given.
 */
using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

public sealed class TypedTextEditorTests
{
    private sealed record Editor(HeadlessHost Host, TypedTextEditor Behaviour, SceneObject Shown, SceneObject Edit, SceneObject Ok);

    private static Editor Open(string kind, int? maxlenth = null)
    {
        var root = new SceneObject("root");
        var shown = root.Child("shown").WithText("before");
        var edit = root.Child("edit");
        var ok = root.Child("ok");
        ok.SetActive(false);
        TypedTextEditor editor = kind == "name" ? new EditName() : new EditEmail();
        editor.myEmailText = shown;
        editor.myEditButt = edit;
        editor.myOkButt = ok;
        // Without a value the editor keeps its own limit, which the tests expect to be 20.
        if (maxlenth is { } max)
        {
            editor.maxlenth = max;
        }

        root.AddComponent(editor);
        var host = new HeadlessHost();
        host.Start(root);
        return new Editor(host, editor, shown, edit, ok);
    }

    /// <summary>
    /// The keys are pressed in the reverse of the expected result, so only the table's order can
    /// produce it. Space is in neither table, and digits and signs count for email only.
    /// </summary>
    [Theory]
    [InlineData("name", "qam")]
    [InlineData("email", "qam_09@.")]
    public void Keys_of_one_frame_are_typed_in_table_order_and_keys_outside_the_table_are_ignored(string kind, string expected)
    {
        var e = Open(kind);
        e.Behaviour.AllowEditText();

        e.Host.PressTogether(Key.Period, Key.At, Key.Digit9, Key.Space, Key.Digit0, Key.Underscore, Key.M, Key.A, Key.Q);

        Assert.Equal(expected, e.Behaviour.pincells);
        Assert.Equal(expected, e.Shown.TextOf());
    }

    [Theory]
    [InlineData("name")]
    [InlineData("email")]
    public void Editing_starts_empty_swaps_the_buttons_and_backspace_on_an_empty_text_changes_nothing(string kind)
    {
        var e = Open(kind);
        e.Behaviour.AllowEditText();
        Assert.Equal(("", "", true, false, true), (e.Shown.TextOf(), e.Behaviour.pincells, e.Behaviour.mayEdit, e.Edit.ActiveSelf, e.Ok.ActiveSelf));

        e.Host.TypeKeys(Key.Backspace);
        Assert.Equal(("", ""), (e.Shown.TextOf(), e.Behaviour.pincells));

        e.Host.TypeKeys(Key.A, Key.B);
        // Backspace is handled before the letters of its frame: "ab" becomes "a", then "ac". The
        // other way round, "abc" would end as "ab".
        e.Host.PressTogether(Key.Backspace, Key.C);
        Assert.Equal("ac", e.Shown.TextOf());
    }

    [Fact]
    public void A_twenty_first_key_is_ignored_and_a_smaller_limit_stops_keys_of_the_same_frame()
    {
        var e = Open("name");
        e.Behaviour.AllowEditText();
        // One key more than the limit, each in its own call; the last is dropped and the text
        // stays at 20.
        for (var i = 0; i < 21; i++)
        {
            e.Host.TypeKeys(Key.Z);
        }

        Assert.Equal(new string('z', 20), e.Behaviour.pincells);

        var small = Open("email", maxlenth: 3);
        small.Behaviour.AllowEditText();
        // The limit is checked for each key, not once per frame: "qwe" fills it, and R and 1 are
        // ignored.
        small.Host.PressTogether(Key.Q, Key.W, Key.E, Key.R, Key.Digit1);
        Assert.Equal("qwe", small.Shown.TextOf());
        // Backspace still works on a full text and makes room for one more key.
        small.Host.TypeKeys(Key.Backspace, Key.T);
        Assert.Equal("qwt", small.Shown.TextOf());
    }

    /// <summary>
    /// A name needs at least two letters. An email needs both "@" and a period, but only their
    /// presence counts, so ".@" passes while "a@b" and "a.b" are replaced by the sample address.
    /// </summary>
    [Theory]
    [InlineData("name", new[] { Key.A }, "Corvel Tensy")]
    [InlineData("name", new Key[0], "Corvel Tensy")]
    [InlineData("name", new[] { Key.A, Key.L }, "al")]
    [InlineData("email", new[] { Key.A, Key.At, Key.B }, EditEmail.SampleAddress)]
    [InlineData("email", new[] { Key.A, Key.Period, Key.B }, EditEmail.SampleAddress)]
    [InlineData("email", new[] { Key.Period, Key.At }, ".@")]
    [InlineData("email", new[] { Key.A, Key.At, Key.B, Key.Period, Key.C }, "a@b.c")]
    public void Ending_keeps_a_text_that_passes_and_puts_the_default_in_place_of_one_that_fails(string kind, Key[] keys, string expected)
    {
        var e = Open(kind);
        e.Behaviour.AllowEditText();
        e.Host.TypeKeys(keys);

        e.Behaviour.EndEdit();

        Assert.Equal((expected, expected), (e.Shown.TextOf(), e.Behaviour.pincells));
        Assert.Equal((false, true, false), (e.Behaviour.mayEdit, e.Edit.ActiveSelf, e.Ok.ActiveSelf));
        // Keys pressed after the end must neither add to the text nor shorten it.
        e.Host.TypeKeys(Key.X, Key.Backspace);
        Assert.Equal(expected, e.Shown.TextOf());
    }

    [Fact]
    public void Keys_change_nothing_before_editing_starts()
    {
        var e = Open("email");

        e.Host.TypeKeys(Key.A, Key.Backspace);

        // The shown text and pincells differ here, because the designer's text is not taken over
        // as typed text.
        Assert.Equal(("before", ""), (e.Shown.TextOf(), e.Behaviour.pincells));
        Assert.Empty(e.Host.Log.Warnings);
    }
}
