using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// Types a name on a hardware keyboard into <see cref="mytext"/>, shown in square brackets while typing
/// goes on and plain once it ends. It never stores the name in the record.
/// </summary>
public sealed class AddString : Behaviour
{
    /// <summary>The object whose text shows the name.</summary>
    public SceneObject? mytext;

    /// <summary>Typing is on.</summary>
    public bool act;

    /// <summary>Shown while typing is on.</summary>
    public SceneObject? accnamebut;

    /// <summary>The name typed so far.</summary>
    public string myname = "";

    /// <summary>The keys that type, in the order keys of one frame are appended.</summary>
    public IReadOnlyList<Key> symb => KeyTables.Name;

    /// <summary>Starts typing a new, empty name.</summary>
    public void addtext()
    {
        Shown.text = "[]";
        myname = "";
        this.Need(accnamebut, nameof(accnamebut)).SetActive(true);
        act = true;
    }

    /// <summary>Ends typing and leaves the plain name on show.</summary>
    public void StopEdit()
    {
        act = false;
        this.Need(accnamebut, nameof(accnamebut)).SetActive(false);
        Shown.text = myname;
    }

    protected internal override void OnFrame()
    {
        if (!act)
        {
            return;
        }

        var keyboard = Runtime.Services.Keyboard;
        if (keyboard.WentDown(Key.Backspace) && myname.Length > 0)
        {
            myname = myname[..^1];
            Shown.text = "[" + myname + "]";
        }
        foreach (var key in keyboard.WentDown(symb))
        {
            myname += KeyTables.CharOf(key);
            Shown.text = "[" + myname + "]";
        }
    }

    private Text Shown => this.NeedOn<Text>(mytext, nameof(mytext));
}
