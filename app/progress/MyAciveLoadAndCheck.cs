using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Progress;

/// <summary>
/// The achievement board: colours its three entries from the record's achievement flags and offers the
/// tests that win them. Slot 0 first check-in, 1 complete profile, 2 every reward of the event.
/// </summary>
public sealed class MyAciveLoadAndCheck : Behaviour
{
    public SceneObject[] myAchievments = [];
    public Colour actcolor = Colour.White;
    public Colour discolor = new(0.5f, 0.5f, 0.5f, 1f);

    protected internal override void OnFirstActive() => LoadMyAch();

    /// <summary>Colours the whole board from the record.</summary>
    public void LoadMyAch()
    {
        var ach = this.Records().playerParams.myAch;
        for (var i = 0; i < ach.Length; i++)
        {
            Paint(i, ach[i]);
        }
    }

    /// <summary>Wins slot k without any test: colours its entry and saves the record.</summary>
    public void MakeAchievActive(int k)
    {
        Paint(k, true);
        this.Records().playerParams.myAch[k] = true;
        this.Records().Save();
    }

    /// <summary>Wins the first check-in (slot 0) and then tests all rewards; nothing once slot 0 is won.</summary>
    public void TestCheckin()
    {
        if (this.Records().playerParams.myAch[0])
        {
            return;
        }

        MakeAchievActive(0);
        TestNft();
    }

    /// <summary>
    /// Wins slot 2 when each of the event's rewards is won (at once when the event has none). A reward
    /// count above the record's 30 flags is read as 30: no flag past the record's is looked at.
    /// </summary>
    public void TestNft()
    {
        var p = this.Records().playerParams;
        if (p.myAch[2])
        {
            return;
        }

        var count = Math.Min(p.myRewNum, p.myNFT.Length);
        for (var i = 0; i < count; i++)
        {
            if (!p.myNFT[i])
            {
                return;
            }
        }
        MakeAchievActive(2);
    }

    /// <summary>Wins the complete profile (slot 1) when name, birth date and e-mail are all filled.</summary>
    public void TestProfile()
    {
        var p = this.Records().playerParams;
        // A birth date counts only as a real date: nonsense kept from an older record completes nothing.
        if (!p.myAch[1] && p.myName != "" && Access.BirthDate.Read(p.myDate) is not null && p.myEmail != "")
        {
            MakeAchievActive(1);
        }
    }

    /// <summary>Wins the complete profile (slot 1) without a condition: a credential was stored.</summary>
    public void TestCredent()
    {
        if (!this.Records().playerParams.myAch[1])
        {
            MakeAchievActive(1);
        }
    }

    private void Paint(int slot, bool won)
    {
        if (slot >= myAchievments.Length)
        {
            return;
        }

        var entry = myAchievments[slot];
        entry.Require<Image>().color = won ? actcolor : discolor;
        entry.GetChild(2).SetActive(!won);
    }
}
