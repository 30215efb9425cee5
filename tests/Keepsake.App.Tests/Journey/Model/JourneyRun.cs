/*
 * Drives the app through a list of steps the way a visitor would, and turns any broken promise
 * into a JourneyViolation. Play launches the device, then for each step snapshots queue and
 * traffic, lets Do act on the screen, releases overdue held answers, settles, and only then
 * checks. Step methods return null when they acted, or a reason when the screen did not allow it.
 * They also update the shared VisitorModel: a press records a pending sign-in, a confirmation
 * records account and code, a log-out or PIN reset forgets everything. Positions in the device's
 * exchange list tell one step's requests from earlier ones.
 */
using System.Text.Json;
using Keepsake.App.Tests.Server;
using Keepsake.App.Keepsakes;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// Plays one journey on a fresh device against the shared server, keeping a <see cref="VisitorModel"/> beside
/// the app, and checks after every step what the visitor sees against it. Fresh account ids per run, so
/// runs never see each other's grants.
/// </summary>
public sealed partial class JourneyRun : IDisposable
{
    /// <summary>
    /// Registration and every later unlock type this same PIN, so a PIN stored in one step still
    /// opens the app in a later one.
    /// </summary>
    public const string Pin = "2468";
    private const string Home = "Canvas/Home";
    private const string Login = "Canvas/Login";
    private const string PinPage = "Canvas/Pin";
    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Strip = "Canvas/Home/Panels/Collection/Strip/Items";
    private const string Stickers = "Canvas/Home/Panels/Collection/Stickers/Row";
    private const string Pages = "Canvas/Home/Panels/Rewards/Pages/Content";
    private const string Pending = "Canvas/Home/Panels/Collection/Pending";
    private const string Popup = "Canvas/ResultPopup";
    private const string Card = "Canvas/ResultPopup/Card";

    private readonly JourneyDevice _device;
    private readonly VisitorModel _model = new();
    /// <summary>
    /// Indexed by SignIn.Account: 0 and 1 are the two visitors, 2 is the empty field that sign-in
    /// must refuse.
    /// </summary>
    private readonly string[] _accounts;
    /// <summary>
    /// Maps a reward's index to a code that wins it.
    /// </summary>
    private readonly IReadOnlyDictionary<int, string> _codes;
    private int _processed;
    private int _warningsSeen;
    private int _stepNumber;

    public JourneyRun(DemoRewardsServer server, IReadOnlyDictionary<int, string> codes)
    {
        _device = new JourneyDevice(server);
        _codes = codes;
        // Eight hex digits of a new GUID keep this run's two accounts apart from those of other
        // runs on the shared server.
        var run = Guid.NewGuid().ToString("N")[..8];
        _accounts = ["ann-" + run, "ben-" + run, ""];
    }

    /// <summary>
    /// The journey as text for a failure report. A skipped step carries its reason in brackets, and
    /// when a step breaks a promise it is the last entry.
    /// </summary>
    public List<string> Played { get; } = new();

    public void Dispose() => _device.Dispose();

    /// <summary>Plays the steps in order; throws <see cref="JourneyViolation"/> at the first broken invariant.</summary>
    public void Play(IReadOnlyList<JourneyStep> steps)
    {
        // The freshly launched app is checked before the first step, so a violation here leaves
        // Played empty.
        _device.Launch();
        Check();
        foreach (var step in steps)
        {
            // The number goes up and reaches the web client before the step acts, because the age
            // of held exchanges is measured against it below.
            _stepNumber++;
            _device.Web.Step = _stepNumber;
            // The queue and the held exchanges are copied because the step changes both.
            // sentBefore is a position: with 7 exchanges so far, Skip(7) later yields just those
            // this step caused.
            var queueBefore = _device.Queue.ToList();
            var sentBefore = _device.Web.Exchanges.Count;
            var readBefore = _processed;
            var heldBefore = _device.Web.Held.ToList();
            string? done;
            try
            {
                done = Do(step, sentBefore);
            }
            catch (JourneyViolation)
            {
                // A violation inside Do would skip the Add below, so the failing step is recorded
                // here. Violations from the later checks find it already listed.
                Played.Add(step.ToString());
                throw;
            }
            Played.Add(done is null ? step.ToString() : $"{step} ({done})");
            // Held answers wait through two more steps, then arrive (slow) or run out (past the deadline).
            foreach (var exchange in _device.Web.Held.Where(e => _stepNumber - e.SentAtStep >= 2).ToList())
            {
                // An exchange sent at step 3 is released at the end of step 5. Its own Mode
                // decides whether it arrives, not the server's present mode, so a slow answer
                // still comes in after the server was switched to down.
                exchange.Release(arrive: exchange.Mode == ServerMode.Slow);
            }

            // The app must work through what was just released before the checks, or the screen
            // would be compared with a model that is ahead of it.
            _device.Settle();
            Check();
            CheckQueueRemovals(step, queueBefore, readBefore);
            // Delivery of the earlier queue is demanded only when the server is up and no exchange
            // was held at the start of the step. With one held, the wait may be spent on that old
            // answer.
            if (step is Wait30 && _device.Web.Mode == ServerMode.Up && heldBefore.Count == 0)
            {
                CheckQueueDelivered(queueBefore);
            }
        }
    }

    /// <summary>Runs one step; returns why it did nothing when the visitor could not do it where the app stands.</summary>
    private string? Do(JourneyStep step, int sentBefore)
    {
        switch (step)
        {
            case SignIn s:
                return SignInStep(s, sentBefore);
            case Unlock:
                return UnlockStep();
            case CheckIn c:
                return CheckInStep(c, sentBefore);
            case Sync:
                if (!ComeHome())
                {
                    return "not on home";
                }

                _device.Tap("Canvas/Home/Header/Sync");
                return null;
            case SetServer m:
                _device.Web.Mode = m.Mode;
                return null;
            case Wait30:
                // Thirty seconds bring every slow answer and run every deadline out.
                foreach (var exchange in _device.Web.Held.ToList())
                {
                    exchange.Release(arrive: exchange.Mode == ServerMode.Slow);
                }

                _device.Wait(30);
                return null;
            case Restart:
                // A sign-in under way ends with the app that was waiting for it. The stored pair,
                // the won rewards and the catalogue stay in the model, since the device's storage
                // outlives a restart.
                _model.Pending = null;
                _device.Launch();
                return null;
            case LogOut:
                return LogOutStep();
            case ResetPin:
                return ResetPinStep();
            case SignInAgain:
                return SignInAgainStep(sentBefore);
            case LosePicture p:
                // Pictures are cached by reward index, so index 3 is looked for as 3.png. One that
                // was never fetched, or is already lost, makes the step a skip.
                var path = _device.Files.Path + "/" + p.Index + ".png";
                if (!_device.Files.Exists(path))
                {
                    return "no such file";
                }

                _device.Files.Delete(path);
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, null);
        }
    }

    private string? SignInStep(SignIn s, int sentBefore)
    {
        if (!_device.Shows(Login) || !_device.CanTap(Login + "/Card/SignIn"))
        {
            return "not on the login page";
        }

        if (!s.Prefilled)
        {
            _device.TypeInto(Login + "/Card/Event", JourneyStep.Events[s.Event]);
            _device.TypeInto(Login + "/Card/Account", _accounts[s.Account]);
        }
        // The pair is read back from the fields rather than taken from the step, so prefilled and
        // typed sign-ins are judged alike by what the screen held at the press.
        var typed = new Pair(_device.FieldText(Login + "/Card/Event"), _device.FieldText(Login + "/Card/Account"));
        _device.Tap(Login + "/Card/SignIn");
        Pressed(typed, sentBefore);
        return null;
    }

    private string? SignInAgainStep(int sentBefore)
    {
        var button = _device.Find(Login + "/Card/SignIn")?.Get<Keepsake.App.Platform.Button>();
        var typed = new Pair(_device.FieldText(Login + "/Card/Event"), _device.FieldText(Login + "/Card/Account"));
        if (button is null || typed.Account.Trim().Length == 0)
        {
            return "no sign-in on the device";
        }

        // The click actions run directly, without a tap, so this works even when the login page is
        // not in front. That is how a second sign-in can start while another is pending.
        button.RunClickActions();
        Pressed(typed, sentBefore);
        return null;
    }

    /// <summary>After a press of "Sign in": a count request means a fetch, none means the cached catalogue or a refusal.</summary>
    private void Pressed(Pair typed, int sentBefore)
    {
        // Settling first gives the app time to send its count request. Without it, a fetch could
        // be mistaken for a sign-in from the cache.
        _device.Settle();
        var count = _device.Web.Exchanges.Skip(sentBefore).FirstOrDefault(e => e.Kind == RequestKind.Count);
        if (count is not null)
        {
            // The stored pair is kept as it was before the press. Stored itself does not change
            // here, because the sign-in takes effect only once its count is read.
            _model.Pending = new PendingSignIn(typed, _model.Stored, count);
            return;
        }
        if (typed.Account.Trim().Length == 0)
        {
            Require(_device.Shows(Login) && !_device.Shows(PinPage), "a sign-in with an empty account left the login page");
            return;
        }
        // A press while the fetch of this very pair still downloads may join it rather than start again.
        if (_model.Pending is not null || (typed == _model.Stored && _model.Catalogue == typed && CatalogueDownloading()))
        {
            return;
        }
        // The cache of the pair whose count was read last is re-used even when some pictures never came: a
        // fetch again would clear the progress, and the re-use fetches the missing pictures instead.
        Require(typed == _model.Stored && _model.Catalogue == typed && _model.Count > 0,
            $"the sign-in as {typed} used the pictures cached on the device without asking the server, but they are those of {(_model.Catalogue is { } c ? c.ToString() : "no fetch")}");
    }

    private string? UnlockStep()
    {
        if (!_device.Shows(PinPage))
        {
            return "not on the PIN page";
        }

        // The register window shows while no PIN is stored, and the button to press depends on it,
        // so it is read before typing can change the page.
        var register = _device.Shows(PinPage + "/RegisterWindow");
        _device.Tap(PinPage + "/Field");
        _device.Type(Pin);
        _device.Tap(register ? PinPage + "/RegisterWindow/Register" : PinPage + "/LoginWindow/SignIn");
        _device.Advance(0.5);
        return null;
    }

    private string? CheckInStep(CheckIn c, int sentBefore)
    {
        if (!ComeHome())
        {
            return "not on home";
        }

        var scan = "Canvas/Home/ScanButton";
        if (!_device.CanTap(scan))
        {
            var says = _device.Host.Tree.Root.SelfAndDescendants()
                .Where(o => o.ActiveInHierarchy && o.Get<Keepsake.App.Platform.Text>() is { } t && t.text.StartsWith("Signing in", StringComparison.Ordinal))
                .Select(o => o.Get<Keepsake.App.Platform.Text>()!.text).FirstOrDefault();
            // A blocked scan button is accepted only while an active text starting with "Signing
            // in" explains the wait. The step is then skipped with that text as its reason,
            // otherwise it is a violation.
            Require(says is not null, "the scan button takes no press and nothing on screen says why");
            return $"the scan button waits: \"{says}\"";
        }
        // Both values are taken on home, before the scanner opens: the check-in belongs to the
        // account the visitor saw there, and a sign-in that finishes meanwhile must not hide that
        // one was pending.
        var shownAccount = _device.TextOf("Canvas/Home/Header/Account");
        var pendingAtConfirm = _model.Pending is not null;
        var code = c.Kind switch
        {
            CodeKind.Reward => _codes[c.Reward],
            CodeKind.LowerCase => _codes[c.Reward].ToLowerInvariant(),
            CodeKind.Worthless => "NOT-A-CODE-0000",
            _ => "   ",
        };
        _device.Tap(scan);
        _device.Advance(0.6);
        if (c.Typed)
        {
            _device.Tap("Canvas/Scanner/EnterCode");
            _device.Advance(0.3);
            _device.TypeInto("Canvas/Scanner/CodeBox/Card/Field", code);
            if (c.Confirm)
            {
                // The pair enters the model before the tap, so it is already there when the tap
                // sends the code.
                Confirmed(shownAccount, code);
            }

            _device.Tap(c.Confirm ? "Canvas/Scanner/CodeBox/Card/CheckIn" : "Canvas/Scanner/CodeBox/Card/Cancel");
            // A box still open after the tap would cover the scanner's Back button, so it is
            // cancelled.
            if (_device.CanTap("Canvas/Scanner/CodeBox/Card/Cancel"))
            {
                _device.Tap("Canvas/Scanner/CodeBox/Card/Cancel");
            }
        }
        else
        {
            _device.Scanned = code;
            // The camera needs some frames to read the code. The limit of 300 turns a confirm box
            // that never comes into a violation instead of an endless loop.
            for (var frame = 0; frame < 300 && _device.Find("Canvas/confirmbox") is null; frame++)
            {
                _device.Host.Step();
            }

            // The code is taken out of the camera's view so that it is not read again once the box
            // closes.
            _device.Scanned = "";
            Require(_device.Find("Canvas/confirmbox") is not null, "the scanner never showed the code it read");
            _device.Advance(0.3);
            if (c.Confirm)
            {
                Confirmed(shownAccount, code);
            }

            _device.Tap(c.Confirm ? "Canvas/confirmbox/Card/Confirm" : "Canvas/confirmbox/Card/Cancel");
        }
        _device.Settle();
        if (c.Confirm && pendingAtConfirm)
        {
            // Only exchanges from this step with this very code count, so an older check-in that
            // is still held does not trip the rule.
            Require(!_device.Web.Exchanges.Skip(sentBefore).Any(e => e.Kind == RequestKind.CheckIn && e.Code == code),
                "a check-in was sent while a sign-in's count was still pending, so it lands in the event being left");
        }
        _device.Advance(0.6);
        if (PopupUp())
        {
            var waiting = _device.Web.Held.Any(e => e.Kind == RequestKind.CheckIn);
            // A pop-up without Accept is allowed only while a check-in answer is held, because the
            // result is not known yet. It then stays up, and a later ComeHome closes it.
            Require(waiting || _device.Shows(Card + "/Accept"), "the check-in's result pop-up is up with no control that closes it");
            if (_device.CanTap(Card + "/Accept"))
            {
                _device.Tap(Card + "/Accept");
                _device.Advance(0.6);
            }
        }
        if (_device.CanTap("Canvas/Scanner/TopBar/Back"))
        {
            _device.Tap("Canvas/Scanner/TopBar/Back");
            _device.Advance(0.6);
        }
        return null;
    }

    /// <summary>
    /// The code is trimmed, so blanks around it do not make a second entry, and the set keeps a
    /// repeated confirmation once.
    /// </summary>
    private void Confirmed(string shownAccount, string code) => _model.Confirmed.Add((shownAccount, code.Trim()));

    private string? LogOutStep()
    {
        if (!ComeHome())
        {
            return "not on home";
        }

        _device.Tap("Canvas/Nav/Profile");
        _device.Advance(1);
        _device.ScrollIntoView("Canvas/Profile/Body/Content/Account/LogOut");
        _device.Tap("Canvas/Profile/Body/Content/Account/LogOut");
        _device.Advance(0.3);
        // Cancel is only looked for, never pressed: the visitor must have a way out before the
        // step confirms.
        Require(_device.CanTap("Canvas/LogoutConfirm/Card/Cancel"), "the log-out dialog has no control that closes it");
        _device.Tap("Canvas/LogoutConfirm/Card/Confirm");
        _device.Settle();
        _device.Advance(3);
        _model.Forget();
        // Past events must be gone here, but waiting codes are not examined, whereas ResetPinStep
        // also demands an empty queue.
        Require(!_device.Files.Exists(_device.Files.Path + "/" + KeepsakeFile.FileName), "the past events are still on the device after log-out");
        RequireNoOldOwner("log-out");
        return null;
    }

    private string? ResetPinStep()
    {
        if (!_device.CanTap(PinPage + "/LoginWindow/ForgotPin"))
        {
            return "not on the PIN page with a PIN stored";
        }

        _device.Tap(PinPage + "/LoginWindow/ForgotPin");
        _device.Advance(0.3);
        Require(_device.CanTap(PinPage + "/ResetConfirm/Card/Cancel"), "the PIN reset's dialog has no control that closes it");
        _device.Tap(PinPage + "/ResetConfirm/Card/Confirm");
        _device.Settle();
        _device.Advance(3);
        _device.Settle();
        _model.Forget();
        Require(_device.Queue.Count == 0, $"after the PIN reset the old owner's waiting codes are still kept: {string.Join(", ", _device.Queue)}");
        Require(!_device.Files.Exists(_device.Files.Path + "/" + KeepsakeFile.FileName), "the old owner's past events are still on the device after the PIN reset");
        RequireNoOldOwner("the PIN reset");
        return null;
    }

    /// <summary>After a log-out or a reset the login page opens empty, and no cached picture of the old collection is left.</summary>
    private void RequireNoOldOwner(string after)
    {
        Require(_device.Shows(Login), $"after {after} the login page does not show");
        var fields = new Pair(_device.FieldText(Login + "/Card/Event"), _device.FieldText(Login + "/Card/Account"));
        Require(fields == Pair.None, $"after {after} the login page still offers {fields}");
        // Looks for 0.png to 29.png by name, so a picture with a higher index would go unnoticed.
        var pictures = Enumerable.Range(0, 30).Where(i => _device.Files.Exists(_device.Files.Path + "/" + i + ".png")).ToList();
        Require(pictures.Count == 0, $"after {after} the cached pictures {string.Join(", ", pictures)} are still on the device");
    }

    /// <summary>A visitor back from the scanner or a result pop-up by its own controls; whether home then shows.</summary>
    private bool ComeHome()
    {
        // Layers are closed from the front backwards: result pop-up, confirm box, code box, then
        // the scanner itself. Each tap is guarded, so on home nothing is pressed, and on the login
        // or PIN page the method just returns false.
        if (PopupUp() && _device.CanTap(Card + "/Accept"))
        {
            _device.Tap(Card + "/Accept");
            _device.Advance(0.6);
        }
        if (_device.Find("Canvas/confirmbox") is not null && _device.CanTap("Canvas/confirmbox/Card/Cancel"))
        {
            _device.Tap("Canvas/confirmbox/Card/Cancel");
        }

        if (_device.CanTap("Canvas/Scanner/CodeBox/Card/Cancel"))
        {
            _device.Tap("Canvas/Scanner/CodeBox/Card/Cancel");
        }

        if (_device.CanTap("Canvas/Scanner/TopBar/Back"))
        {
            _device.Tap("Canvas/Scanner/TopBar/Back");
            _device.Advance(0.6);
        }
        return HomeShows();
    }

    /// <summary>
    /// Home being shown is not enough, since another page, the pop-up or the confirm box may lie
    /// over it. Each of them must be absent too.
    /// </summary>
    private bool HomeShows() =>
        _device.Shows(Home) && !_device.Shows(Login) && !_device.Shows(PinPage) && !_device.Shows("Canvas/Splash") && !PopupUp()
        && !_device.Shows("Canvas/Scanner") && _device.Find("Canvas/confirmbox") is null;

    private bool PopupUp()
    {
        var popup = _device.Find(Popup);
        var shown = _device.Find("Canvas/Marks/PopupShown");
        // Being active does not make the pop-up visible, its height does: 399 units from the
        // PopupShown mark counts as up, 400 as away.
        return popup is not null && shown is not null && popup.ActiveInHierarchy && Math.Abs(popup.Position.Y - shown.Position.Y) < 400;
    }

    private static void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw new JourneyViolation(message);
        }
    }

    /// <summary>Whether the last stored fetch got its links and every picture back whole.</summary>
    private bool CatalogueComplete()
    {
        if (_model.CatalogueFetch is not { } fetch)
        {
            return false;
        }

        // The fetch is found by reference, as other exchanges may look the same. What follows it
        // in the list is its links and pictures.
        var after = _device.Web.Exchanges.SkipWhile(e => !ReferenceEquals(e, fetch)).Skip(1).ToList();
        var links = after.FirstOrDefault(e => e.Kind == RequestKind.Links);
        if (links is null || !links.Seen || !links.Intact || links.Status != 200)
        {
            return false;
        }

        // Only the first Count pictures after the links are judged. With a Count of 5, four
        // pictures, or five with one not seen, broken or not answered 200, make the catalogue
        // incomplete.
        var pictures = after.SkipWhile(e => !ReferenceEquals(e, links)).Where(e => e.Kind == RequestKind.Picture).Take(_model.Count).ToList();
        return pictures.Count == _model.Count && pictures.All(p => p.Seen && p.Intact && p.Status == 200);
    }

    /// <summary>Whether links or pictures of the last stored fetch are still on their way to the app.</summary>
    private bool CatalogueDownloading() =>
        _model.CatalogueFetch is { } fetch && _device.Web.Exchanges.SkipWhile(e => !ReferenceEquals(e, fetch)).Skip(1)
            .Any(e => e.Kind is RequestKind.Links or RequestKind.Picture && !e.Seen && !e.Abandoned);

    /// <summary>
    /// Reads the index from a check-in style answer: {"index":4} gives 4. A body that is not JSON,
    /// lacks the property or has another shape gives null, so hostile answers do not stop the run.
    /// </summary>
    private static int? IndexOf(string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.GetProperty("index").GetInt32();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static List<int>? IndexesOf(string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            // ToList reads the elements while the document is still open and inside the try, so
            // one element without an index makes the whole answer null. An empty array gives an
            // empty list, which differs from null.
            return json.RootElement.EnumerateArray().Select(e => e.GetProperty("index").GetInt32()).ToList();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}
