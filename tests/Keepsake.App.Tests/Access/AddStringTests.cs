/*
 * Drives an AddString component on a headless host to pin how key presses become a name. The
 * constructor builds a small tree with a shown text and an inactive marker, then starts it; xUnit
 * creates the class anew for each test, so no typed name carries over. The tests call addtext to
 * start typing, press keys frame by frame, and compare the held name with the shown one.
 */
using Keepsake.App.Access;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

public sealed class AddStringTests
{
    private readonly HeadlessHost _host = new();
    private readonly AddString _typing;
    private readonly SceneObject _shown;
    private readonly SceneObject _marker;

    public AddStringTests()
    {
        var root = new SceneObject("root");
        _shown = root.Child("name").WithText("account");
        _marker = root.Child("typing");
        _marker.SetActive(false);
        _typing = root.AddComponent(new AddString { mytext = _shown, accnamebut = _marker });
        _host.Start(root);
    }

    [Fact]
    public void Keys_of_one_frame_are_appended_in_table_order_in_brackets_while_typing()
    {
        _typing.addtext();
        Assert.Equal(("[]", true), (_shown.TextOf(), _marker.ActiveSelf));

        // Pressed as underscore, m, space, a, q but appended as "qam _": within one frame the
        // component's own key order decides, not the press order. Z follows in a later frame,
        // while Digit1 and At add nothing.
        _host.PressTogether(Key.Underscore, Key.M, Key.Space, Key.A, Key.Q);
        _host.TypeKeys(Key.Z, Key.Digit1, Key.At);

        Assert.Equal("qam _z", _typing.myname);
        Assert.Equal("[qam _z]", _shown.TextOf());
    }

    [Fact]
    public void Backspace_drops_the_last_character_before_the_keys_of_its_frame_and_does_nothing_on_an_empty_name()
    {
        _typing.addtext();
        _host.TypeKeys(Key.Backspace);
        Assert.Equal(("", "[]"), (_typing.myname, _shown.TextOf()));

        _host.TypeKeys(Key.A, Key.B);
        // "ab" first loses its b and then gains the c, giving "ac"; appending before deleting
        // would leave "ab".
        _host.PressTogether(Key.Backspace, Key.C);

        Assert.Equal("[ac]", _shown.TextOf());
    }

    [Fact]
    public void Stopping_leaves_the_plain_name_and_keys_change_nothing_until_a_new_empty_name_starts()
    {
        _typing.addtext();
        _host.TypeKeys(Key.J, Key.O);

        _typing.StopEdit();
        _host.TypeKeys(Key.X, Key.Backspace);

        Assert.Equal(("jo", "jo", false), (_typing.myname, _shown.TextOf(), _marker.ActiveSelf));

        // Starting again empties the kept "jo", so the next key gives "[k]" and not "[jok]".
        _typing.addtext();
        _host.TypeKeys(Key.K);
        Assert.Equal("[k]", _shown.TextOf());
    }

    [Fact]
    public void Nothing_is_typed_before_typing_starts()
    {
        _host.TypeKeys(Key.A, Key.Backspace);

        Assert.Equal(("", "account"), (_typing.myname, _shown.TextOf()));
        Assert.Empty(_host.Log.Warnings);
    }
}
