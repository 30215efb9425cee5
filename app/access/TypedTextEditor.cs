using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// A profile text typed on a hardware keyboard between the edit and the OK button. When editing ends a
/// text that fails the editor's test is replaced by its default text. Only the screen changes, never the record.
/// </summary>
public abstract class TypedTextEditor : Behaviour
{
    /// <summary>The text typed so far.</summary>
    public string pincells = "";

    /// <summary>Keys are ignored once the text has this many characters.</summary>
    public int maxlenth = 20;

    /// <summary>Editing is on.</summary>
    public bool mayEdit;

    /// <summary>The object whose text shows the typed text.</summary>
    public SceneObject? myEmailText;

    public SceneObject? myEditButt;
    public SceneObject? myOkButt;

    /// <summary>The keys that type, in the order keys of one frame are appended.</summary>
    public abstract IReadOnlyList<Key> symb { get; }

    /// <summary>What a text failing the test becomes.</summary>
    public abstract string DefaultText { get; }

    /// <summary>Starts editing with an empty text; the OK button takes the edit button's place.</summary>
    public void AllowEditText()
    {
        mayEdit = true;
        Shown.text = "";
        pincells = "";
        this.Need(myEditButt, nameof(myEditButt)).SetActive(false);
        this.Need(myOkButt, nameof(myOkButt)).SetActive(true);
    }

    /// <summary>Ends editing; a text failing the test becomes the default text, shown and held.</summary>
    public void EndEdit()
    {
        mayEdit = false;
        if (!CheckEmail())
        {
            Shown.text = DefaultText;
            pincells = DefaultText;
        }
        this.Need(myEditButt, nameof(myEditButt)).SetActive(true);
        this.Need(myOkButt, nameof(myOkButt)).SetActive(false);
    }

    /// <summary>Whether the typed text may stay.</summary>
    protected abstract bool CheckEmail();

    protected internal override void OnFrame()
    {
        if (!mayEdit)
        {
            return;
        }

        var keyboard = Runtime.Services.Keyboard;
        if (keyboard.WentDown(Key.Backspace) && pincells.Length > 0)
        {
            pincells = pincells[..^1];
            Shown.text = pincells;
        }
        foreach (var key in keyboard.WentDown(symb))
        {
            if (pincells.Length >= maxlenth)
            {
                continue;
            }

            pincells += KeyTables.CharOf(key);
            Shown.text = pincells;
        }
    }

    private Text Shown => this.NeedOn<Text>(myEmailText, nameof(myEmailText));
}
