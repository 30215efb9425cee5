using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Access;

/// <summary>
/// The PIN entry: mirrors the typed digits of <see cref="myField"/> into <see cref="pin"/> and shows one "*"
/// per typed character in the four cells, and tests the typed PIN against the record's stored one.
/// </summary>
public sealed class EnterPin : Behaviour
{
    private const int CellCount = 4;

    /// <summary>The PIN as typed, as mirrored at the last frame tick.</summary>
    public string pin = "";

    /// <summary>The four cells, first digit first; each shows its "*" on the text of its first child.</summary>
    public SceneObject[] pincells = [];

    public SceneObject? myField;

    /// <summary>The page always opens with an empty entry.</summary>
    protected internal override void OnActivated() => ClearPin();

    protected internal override void OnFirstActive() => ClearPin();

    protected internal override void OnFrame()
    {
        var typed = Field.text;
        pin = typed;
        for (var i = 0; i < Math.Min(CellCount, pincells.Length); i++)
        {
            CellText(i).text = i < typed.Length ? "*" : "";
        }
    }

    /// <summary>Empties the cells, the mirrored PIN and the input field.</summary>
    public void ClearPin()
    {
        for (var i = 0; i < pincells.Length; i++)
        {
            CellText(i).text = "";
        }

        pin = "";
        Field.text = "";
    }

    /// <summary>
    /// True when the typed PIN matches the stored one. A PIN still kept as four plain digits is replaced by
    /// its salted digest at this first match, and the record saved. Any failure clears the entry.
    /// </summary>
    public bool TestPin()
    {
        var records = this.Records();
        var stored = records.playerParams.playerPin ?? "";
        var crypto = Runtime.Services.Crypto;
        if (!StoredPin.Matches(stored, pin, crypto))
        {
            ClearPin();
            return false;
        }
        if (StoredPin.IsLegacy(stored))
        {
            records.playerParams.playerPin = StoredPin.Make(pin, crypto);
            records.Save();
        }
        return true;
    }

    /// <summary>The field's editing last ended by the focus going elsewhere, not by its done key.</summary>
    public bool EditingLeft => Field.EndedByMovingAway;

    /// <summary>Puts the typing focus back into the field, so a visitor who mistyped types again at once.</summary>
    public void TypeAgain() => Field.StartTyping();

    private InputField Field => this.NeedOn<InputField>(myField, nameof(myField));

    private Text CellText(int i) => pincells[i].GetChild(0).Require<Text>();
}
