using System.Globalization;
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// Check-ins that found no connection, or a server that could not judge them (a 5xx status). Each code
/// waits, with the account it was scanned for, in a file of the data folder and is sent again for that
/// account, whoever is signed in, at start, at sign-in, at sync and every <see cref="resendSeconds"/>,
/// a few at a time. It leaves the list only once its answer was judged; only the signed-in account's
/// answers change the record and are announced, once per sending, and never over the locked PIN page.
/// The server grants a reward to an account at most once, so sending a code again after a lost answer
/// is safe. Lives on an object that stays active, so that its requests outlive every page.
/// </summary>
public sealed class CheckInQueue : Behaviour
{
    /// <summary>Codes sent at once: a long list after a day offline goes out without flooding the server.</summary>
    public const int SendAtOnce = 4;

    /// <summary>Carries the <see cref="CollectionManageLoadCheck"/> that sends a code and judges its answer.</summary>
    public SceneObject? myCollect;

    /// <summary>Shown while codes of the signed-in account wait; none shows nothing.</summary>
    public SceneObject? myBadge;

    /// <summary>Carries the text that says how many codes of the signed-in account wait.</summary>
    public SceneObject? myCountText;

    /// <summary>The locked PIN page: while it shows, verdicts go to the log only.</summary>
    public SceneObject? myLockedPage;

    /// <summary>Carries the <see cref="LoadParams"/>: while its sign-in waits for the count, nothing is sent.</summary>
    public SceneObject? mySignIn;

    public float resendSeconds = 30;

    /// <summary>The first sending after start waits this long, so that the app's start is not held up by it.</summary>
    public float firstSendSeconds = 2;

    private List<PendingCheckIn> _codes = new();
    private readonly HashSet<PendingCheckIn> _inFlight = new();
    private TaskHandle? _sending;
    private int _shownCount = -1;
    private PendingCheckInFile? _file;

    public IReadOnlyList<PendingCheckIn> Codes => _codes;

    /// <summary>How many codes wait for the signed-in account: what home shows.</summary>
    public int WaitingForSignedIn => _codes.Count(c => c.account == SignedIn);

    protected internal override void OnTreeLoaded()
    {
        _codes = File().Load();
        Redraw();
    }

    protected internal override void OnActivated() => StartTask(SendEvery(), nameof(SendEvery));

    // The signed-in account changes with a sign-in's answer and with a log-out; the count follows it.
    protected internal override void OnFrame() => Redraw();

    /// <summary>Keeps a code of the signed-in account that got no verdict; says whether it is kept, already waits or is refused.</summary>
    public KeepResult Add(string code)
    {
        var account = SignedIn;
        if (account.Length == 0)
        {
            Log.Warning("A check-in without an account is not kept");
            return KeepResult.Refused;
        }
        var entry = new PendingCheckIn(account, code);
        if (_codes.Contains(entry))
        {
            return KeepResult.AlreadyWaiting;
        }

        var longer = _codes.Append(entry).ToList();
        if (!File().Holds(longer))
        {
            Log.Warning($"{_codes.Count} check-ins already wait to be sent, as many as the list holds; this one is not kept");
            return KeepResult.Refused;
        }
        _codes = longer;
        File().Save(_codes);
        Redraw();
        return KeepResult.Kept;
    }

    /// <summary>Sends every waiting code not already on its way, for its own account; none while a sign-in waits for its count.</summary>
    public void SendPending()
    {
        if (_sending is { IsRunning: true } || SignInPending() || !_codes.Any(c => !_inFlight.Contains(c)))
        {
            return;
        }

        _sending = StartTask(SendAll(), nameof(SendAll));
    }

    /// <summary>
    /// For the PIN reset: every waiting code is handed to the server once, for its own account, without
    /// waiting for the answers, and the list is emptied, so the next holder of the device never sees them.
    /// </summary>
    public void HandOverAndForget()
    {
        if (myCollect?.Get<CollectionManageLoadCheck>() is { } collect)
        {
            foreach (var entry in _codes)
            {
                collect.SendCheckIn(entry.account, entry.code);
            }

            if (_codes.Count > 0)
            {
                Log.Info($"{_codes.Count} waiting check-ins were handed to the server once before the reset");
            }
        }
        _codes.Clear();
        File().Save(_codes);
        Redraw();
    }

    /// <summary>Removes the waiting list of a tree without a queue, as the PIN reset does.</summary>
    public static void Forget(AppRuntime runtime) => new PendingCheckInFile(runtime.Services.DataFolder, runtime.Services.Log).Save([]);

    private IEnumerator<Wait> SendEvery()
    {
        yield return Wait.Seconds(firstSendSeconds);
        while (true)
        {
            SendPending();
            yield return Wait.Seconds(resendSeconds);
        }
    }

    /// <summary>One sending: batches of <see cref="SendAtOnce"/> until every code was tried once, then one notice.</summary>
    private IEnumerator<Wait> SendAll()
    {
        var collect = this.NeedOn<CollectionManageLoadCheck>(myCollect, nameof(myCollect));
        var tried = new HashSet<PendingCheckIn>();
        var verdicts = new List<(CheckInOutcome Outcome, string Title)>();
        while (!SignInPending())
        {
            var batch = _codes.Where(c => !tried.Contains(c) && !_inFlight.Contains(c)).Take(SendAtOnce).ToList();
            if (batch.Count == 0)
            {
                break;
            }

            var requests = new List<(PendingCheckIn Entry, IWebRequest Request)>();
            foreach (var entry in batch)
            {
                tried.Add(entry);
                _inFlight.Add(entry);
                requests.Add((entry, collect.SendCheckIn(entry.account, entry.code)));
            }
            try
            {
                foreach (var (_, request) in requests)
                {
                    yield return Wait.For(request);
                }
                // An answer is judged against the record of the event signed in to, never one being left.
                while (SignInPending())
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                foreach (var (entry, _) in requests)
                {
                    _inFlight.Remove(entry);
                }
            }
            foreach (var (entry, request) in requests)
            {
                if (Judge(collect, entry, request) is { } verdict)
                {
                    verdicts.Add(verdict);
                }
            }
        }
        Announce(verdicts);
    }

    /// <summary>The verdict of the signed-in account's code, or null; the code leaves the list once judged.</summary>
    private (CheckInOutcome, string)? Judge(CollectionManageLoadCheck collect, PendingCheckIn entry, IWebRequest request)
    {
        collect.LogAnswer(request);
        if (!request.Answered || ServerAnswers.IsServerFailure(request))
        {
            Log.Info(request.Answered
                ? $"A waiting check-in was not judged by the server ({request.Error}); it stays on the list"
                : "A waiting check-in still finds no connection; it stays on the list");
            return null;
        }
        (CheckInOutcome, string)? verdict = null;
        if (entry.account == SignedIn)
        {
            verdict = collect.TakeLateAnswer(request);
        }
        else
        {
            Log.Info("A check-in kept offline for another account was answered: " + AnswerOf(request));
        }

        _codes.Remove(entry);
        File().Save(_codes);
        Redraw();
        return verdict;
    }

    private void Announce(List<(CheckInOutcome Outcome, string Title)> verdicts)
    {
        if (verdicts.Count == 0)
        {
            return;
        }

        var message = verdicts.Count == 1 ? OneVerdict(verdicts[0].Outcome, verdicts[0].Title) : Summary(verdicts);
        var tone = verdicts.Any(v => v.Outcome == CheckInOutcome.NewReward) ? NoticeTone.Success
            : verdicts.All(v => v.Outcome == CheckInOutcome.GrantsNothing) ? NoticeTone.Problem : NoticeTone.Info;
        if (myLockedPage is { ActiveInHierarchy: true })
        {
            Log.Info("Shown after unlocking only in the collection: " + message);
        }
        else
        {
            this.Notify(message, tone);
        }
    }

    private static string OneVerdict(CheckInOutcome outcome, string title)
    {
        var name = title.Length == 0 ? "this reward" : $"\u201C{title}\u201D";
        return outcome switch
        {
            CheckInOutcome.NewReward => $"A check-in kept offline was sent: {name} is yours!",
            CheckInOutcome.AlreadyWon => $"A check-in kept offline was sent: you have already won {name}.",
            _ => "A check-in kept offline was sent, but its code does not grant a reward.",
        };
    }

    /// <summary>"3 check-ins sent: 2 new rewards".</summary>
    public static string Summary(IReadOnlyCollection<(CheckInOutcome Outcome, string Title)> verdicts)
    {
        var won = verdicts.Count(v => v.Outcome == CheckInOutcome.NewReward);
        var rewards = won switch
        {
            0 => "no new rewards",
            1 => "1 new reward",
            _ => N(won) + " new rewards",
        };
        return $"{N(verdicts.Count)} check-ins sent: {rewards}";
    }

    private static string AnswerOf(IWebRequest request) => request.Error is null && ServerAnswers.ReadReward(request.Text) is { index: >= 0 } reward
        ? "reward " + N(reward.index)
        : "no reward";

    private void Redraw()
    {
        var count = WaitingForSignedIn;
        if (count == _shownCount)
        {
            return;
        }

        _shownCount = count;
        myBadge?.SetActive(count > 0);
        if (myCountText?.Get<Text>() is { } text)
        {
            text.text = count == 1 ? "1 check-in waiting to be sent" : N(count) + " check-ins waiting to be sent";
        }
    }

    private bool SignInPending() => mySignIn?.Get<LoadParams>()?.CountPending == true;

    private string SignedIn => this.Records().playerParams.nearLogin;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private PendingCheckInFile File() => _file ??= new PendingCheckInFile(Runtime.Services.DataFolder, Log);
}
