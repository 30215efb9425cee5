namespace Keepsake.App.Tests.Journey.Model;

/// <summary>An event name and an account id, as typed or as stored.</summary>
public readonly record struct Pair(string Event, string Account)
{
    public static Pair None { get; } = new("", "");

    public override string ToString() => $"\"{Event}\" / \"{Account}\"";
}

/// <summary>A sign-in pressed whose count answer the app has not read yet.</summary>
public sealed record PendingSignIn(Pair Typed, Pair StoredBefore, Exchange? Count);

/// <summary>
/// What the visitor should see, kept beside the app: the pair the device holds, the rewards it has been
/// told it won since the progress was last cleared, the pair whose pictures are cached, and every
/// (account, code) a visitor confirmed on screen.
/// </summary>
public sealed class VisitorModel
{
    public Pair Stored { get; set; } = Pair.None;

    public HashSet<int> Won { get; } = new();

    public int Count { get; set; }

    /// <summary>The pair whose count the last fetch stored; its pictures are cached if every picture exchange after it came back whole.</summary>
    public Pair? Catalogue { get; set; }

    /// <summary>The count exchange of the last fetch that stored a count; the pictures are those fetched after it.</summary>
    public Exchange? CatalogueFetch { get; set; }

    public HashSet<(string Account, string Code)> Confirmed { get; } = new();

    public PendingSignIn? Pending { get; set; }

    /// <summary>The pair on the device is cleared: log-out or PIN reset.</summary>
    public void Forget()
    {
        Stored = Pair.None;
        Won.Clear();
        Count = 0;
        Catalogue = null;
        CatalogueFetch = null;
        Pending = null;
    }

    /// <summary>A sign-in whose count was read: another pair clears the progress, the same pair keeps it.</summary>
    public void SignedIn(Pair typed, int count, Exchange fetch)
    {
        if (typed != Stored)
        {
            Won.Clear();
        }

        Stored = typed;
        Count = count;
        Catalogue = typed;
        CatalogueFetch = fetch;
    }
}
