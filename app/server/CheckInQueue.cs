using System.Globalization;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// Check-ins that found no connection. Each code waits in a file of the data folder and is sent again
/// at start, at sign-in, at sync and every <see cref="resendSeconds"/> while the app runs; it leaves
/// the list only when the server answered, and that answer then takes the normal road of a verdict.
/// The server grants a reward to an account at most once, so sending a code again after a lost answer
/// is safe. Lives on an object that stays active, so that its requests outlive every page.
/// </summary>
public sealed class CheckInQueue : Behaviour
{
    /// <summary>Carries the <see cref="CollectionManageLoadCheck"/> whose verdict a late answer takes.</summary>
    public SceneObject? myCollect;

    /// <summary>Shown while codes wait; none shows nothing.</summary>
    public SceneObject? myBadge;

    /// <summary>Carries the text that says how many codes wait.</summary>
    public SceneObject? myCountText;

    public float resendSeconds = 30;

    /// <summary>The first sending after start waits this long, so that the app's start is not held up by it.</summary>
    public float firstSendSeconds = 2;

    private List<PendingCheckIn> _codes = new();
    private readonly HashSet<PendingCheckIn> _inFlight = new();
    private PendingCheckInFile? _file;

    public IReadOnlyList<PendingCheckIn> Codes => _codes;

    protected internal override void OnTreeLoaded()
    {
        _codes = File().Load();
        Redraw();
    }

    protected internal override void OnActivated() => StartTask(SendEvery(), nameof(SendEvery));

    /// <summary>Keeps a code that found no connection; false when it already waits or the list is full.</summary>
    public bool Add(string code)
    {
        var entry = new PendingCheckIn(this.Records().playerParams.nearLogin, code);
        if (_codes.Contains(entry))
            return false;
        if (_codes.Count >= PendingCheckInFile.MaxCodes)
        {
            Log.Warning($"{_codes.Count} check-ins already wait to be sent; this one is not kept");
            return false;
        }
        _codes.Add(entry);
        File().Save(_codes);
        Redraw();
        return true;
    }

    /// <summary>Whether the code waits for the signed-in account.</summary>
    public bool Holds(string code) => _codes.Contains(new PendingCheckIn(this.Records().playerParams.nearLogin, code));

    /// <summary>Sends every waiting code of the signed-in account that is not already on its way.</summary>
    public void SendPending()
    {
        var account = this.Records().playerParams.nearLogin;
        foreach (var entry in _codes.Where(c => c.account == account && !_inFlight.Contains(c)).ToList())
        {
            _inFlight.Add(entry);
            StartTask(Resend(entry), nameof(Resend));
        }
    }

    private IEnumerator<Wait> SendEvery()
    {
        yield return Wait.Seconds(firstSendSeconds);
        while (true)
        {
            SendPending();
            yield return Wait.Seconds(resendSeconds);
        }
    }

    private IEnumerator<Wait> Resend(PendingCheckIn entry)
    {
        var collect = this.NeedOn<CollectionManageLoadCheck>(myCollect, nameof(myCollect));
        var request = Runtime.Services.Web.Get(RequestAddress.CheckIn(Runtime.Resolve(collect.myNFTUrl), entry.account, entry.code));
        try
        {
            yield return Wait.For(request);
        }
        finally
        {
            _inFlight.Remove(entry);
        }
        Log.Info("ZEMO NFT " + request.Text);
        if (!request.Answered)
        {
            Log.Info("A waiting check-in still finds no connection; it stays on the list");
            yield break;
        }
        _codes.Remove(entry);
        File().Save(_codes);
        Redraw();
        if (entry.account != this.Records().playerParams.nearLogin)
            yield break;
        var (outcome, title) = collect.TakeLateAnswer(request);
        var name = title.Length == 0 ? "this reward" : $"\u201C{title}\u201D";
        switch (outcome)
        {
            case CheckInOutcome.NewReward:
                this.Notify($"A check-in kept offline was sent: {name} is yours!", NoticeTone.Success);
                break;
            case CheckInOutcome.AlreadyWon:
                this.Notify($"A check-in kept offline was sent: you have already won {name}.");
                break;
            default:
                this.Notify("A check-in kept offline was sent, but its code does not grant a reward.", NoticeTone.Problem);
                break;
        }
    }

    private void Redraw()
    {
        var count = _codes.Count;
        myBadge?.SetActive(count > 0);
        if (myCountText?.Get<Text>() is { } text)
            text.text = count == 1
                ? "1 check-in waiting to be sent"
                : count.ToString(CultureInfo.InvariantCulture) + " check-ins waiting to be sent";
    }

    private PendingCheckInFile File() => _file ??= new PendingCheckInFile(Runtime.Services.DataFolder, Log);
}
