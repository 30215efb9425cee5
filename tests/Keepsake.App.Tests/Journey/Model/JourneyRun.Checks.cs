using System.Globalization;
using Keepsake.App.Server;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>The invariants, checked after every step against the model.</summary>
public sealed partial class JourneyRun
{
    /// <summary>The note beside the cached pictures of which event and account they belong to.</summary>
    private const string CacheNote = "catalogue.json";

    private enum CountOutcome { Read, Unreadable, Failed }

    private void Check()
    {
        var resolved = new List<(PendingSignIn SignIn, CountOutcome Outcome)>();
        foreach (var exchange in _device.Web.Exchanges.Where(e => e.DeliveredAs > _processed).OrderBy(e => e.DeliveredAs).ToList())
        {
            _processed = exchange.DeliveredAs;
            Learn(exchange, resolved);
        }
        foreach (var (signIn, outcome) in resolved)
        {
            CheckSignInOutcome(signIn, outcome);
        }

        var warnings = _device.Warnings.ToList();
        var failed = warnings.Skip(_warningsSeen).FirstOrDefault(w => w.Contains("failed and ended", StringComparison.Ordinal));
        _warningsSeen = warnings.Count;
        Require(failed is null, "a task ended with an exception: " + failed);

        CheckAccounts();
        if (!_device.Web.Held.Any())
        {
            Require(SomethingTakesAPress(), "nothing on screen takes a press: no way back or forward");
        }

        if (_model.Pending is null && !_device.Web.Held.Any())
        {
            CheckCacheNote();
        }

        if (HomeShows() && _model.Pending is null && !_device.Web.Held.Any())
        {
            CheckHome();
        }
    }

    /// <summary>
    /// The picture cache's note, where there is one, names the pair whose fetch read its count last: the cache
    /// holds that pair's pictures, or some of them, and a re-use fetches the missing ones again.
    /// </summary>
    private void CheckCacheNote()
    {
        var path = _device.Files.Path + "/" + CacheNote;
        if (!_device.Files.Exists(path))
        {
            return;
        }

        Pair noted;
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(_device.Files.ReadAllBytes(path));
            noted = new Pair(json.RootElement.GetProperty("event").GetString() ?? "", json.RootElement.GetProperty("account").GetString() ?? "");
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return;
        }
        var cached = _model.Catalogue is { } pair ? pair.ToString() : "no fetch";
        Require(cached == noted.ToString(), $"the picture cache's note says its pictures are those of {noted}, but they are those of {cached}");
    }

    /// <summary>What the app was just told, in the order it read it.</summary>
    private void Learn(Exchange exchange, List<(PendingSignIn, CountOutcome)> resolved)
    {
        if (exchange.Kind == RequestKind.Count && _model.Pending is { } pending && ReferenceEquals(pending.Count, exchange))
        {
            _model.Pending = null;
            if (exchange.Intact && int.TryParse(exchange.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            {
                // A fetch again for the pair whose pictures are all cached keeps them, whatever becomes of this one's.
                var complete = _model.Catalogue == pending.Typed && CatalogueComplete() ? _model.CatalogueFetch : null;
                _model.SignedIn(pending.Typed, count, exchange);
                if (complete is not null)
                {
                    _model.CatalogueFetch = complete;
                }

                resolved.Add((pending, CountOutcome.Read));
            }
            else
            {
                resolved.Add((pending, exchange.Mode == ServerMode.Hostile && exchange.Status == 200 ? CountOutcome.Unreadable : CountOutcome.Failed));
            }
            return;
        }
        if (!exchange.Intact || exchange.Status != 200 || exchange.Account != _model.Stored.Account || _model.Stored.Account.Length == 0)
        {
            return;
        }

        if (exchange.Kind == RequestKind.CheckIn && IndexOf(exchange.Text) is { } index && index >= 0 && index < _model.Count)
        {
            _model.Won.Add(index);
        }

        if (exchange.Kind == RequestKind.Sync && IndexesOf(exchange.Text) is { } won)
        {
            _model.Won.Clear();
            _model.Won.UnionWith(won.Where(i => i >= 0 && i < _model.Count));
        }
    }

    /// <summary>
    /// A sign-in whose count could not be used leads into no home but the stored account's own: with the
    /// typed pair equal to the stored one it goes on offline, else the login page stays with the fields as typed.
    /// </summary>
    private void CheckSignInOutcome(PendingSignIn signIn, CountOutcome outcome)
    {
        if (outcome == CountOutcome.Read)
        {
            return;
        }
        // A count that reads as no number is no sign-in, as no answer is: nothing on the device changes.
        var onLogin = _device.Shows(Login) && !_device.Shows(PinPage);
        var ownHome = signIn.Typed == signIn.StoredBefore && signIn.StoredBefore.Account.Length > 0;
        if (ownHome)
        {
            Require(!_device.Shows(Login), $"the sign-in as {signIn.Typed}, the pair on the device, found no server and did not go on into its home");
            return;
        }
        Require(onLogin, $"the sign-in as {signIn.Typed} got no usable count, yet the app went on past the login page (the device holds {signIn.StoredBefore})");
        var fields = new Pair(_device.FieldText(Login + "/Card/Event"), _device.FieldText(Login + "/Card/Account"));
        Require(fields == signIn.Typed, $"after the failed sign-in the login fields hold {fields}, not {signIn.Typed} as typed");
    }

    /// <summary>Every check-in sent and every code kept carries the account that was on screen when it was confirmed.</summary>
    private void CheckAccounts()
    {
        foreach (var exchange in _device.Web.Exchanges.Where(e => e.Kind is RequestKind.Count or RequestKind.Links or RequestKind.Sync))
        {
            Require(!string.IsNullOrEmpty(exchange.Account), $"a {exchange.Kind} request went out with an empty account: {exchange.Url}");
        }

        foreach (var exchange in _device.Web.Exchanges.Where(e => e.Kind == RequestKind.CheckIn))
        {
            Require(!string.IsNullOrEmpty(exchange.Account), $"a check-in went out with an empty account: {exchange.Url}");
            Require(_model.Confirmed.Contains((exchange.Account!, exchange.Code ?? "")),
                $"a check-in went out as \"{exchange.Account}\" for \"{exchange.Code}\", but no visitor confirmed that code with that account on screen");
        }
        foreach (var kept in _device.Queue)
        {
            Require(kept.account.Length > 0, $"the code \"{kept.code}\" waits with an empty account");
            Require(_model.Confirmed.Contains((kept.account, kept.code)), $"the code \"{kept.code}\" waits for \"{kept.account}\", who never confirmed it");
        }
    }

    /// <summary>Home shows the stored pair and, on the board, the strip, the stickers and the reward pages, the rewards it was told it won.</summary>
    private void CheckHome()
    {
        var account = _device.TextOf("Canvas/Home/Header/Account");
        var title = _device.TextOf("Canvas/Home/Header/Title");
        Require(_model.Stored.Account.Length > 0, $"home shows with no account on the device (header \"{title}\" / \"{account}\")");
        Require(account == _model.Stored.Account && title == _model.Stored.Event.Trim(),
            $"home's header says \"{title}\" / \"{account}\" but the device holds {_model.Stored}");

        var expected = _model.Won.Order().ToList();
        string Show(IEnumerable<int> set) => "[" + string.Join(", ", set) + "]";
        var board = _device.Find(Board)!;
        Require(board.ChildCount == _model.Count, $"the board has {board.ChildCount} cells for an event of {_model.Count} rewards");
        var onBoard = Enumerable.Range(0, board.ChildCount).Where(i => !board.GetChild(i).GetChild(0).ActiveSelf).ToList();
        Require(onBoard.SequenceEqual(expected), $"the board shows {Show(onBoard)} won, but the visitor won {Show(expected)}");
        var strip = _device.Find(Strip)!;
        var inStrip = Enumerable.Range(0, strip.ChildCount).Where(i => strip.GetChild(i).ActiveSelf).ToList();
        Require(inStrip.SequenceEqual(expected), $"the strip shows {Show(inStrip)}, but the visitor won {Show(expected)}");
        var stickers = _device.Find(Stickers)!;
        var stuck = Enumerable.Range(0, stickers.ChildCount).Where(i => stickers.GetChild(i).ActiveSelf).ToList();
        Require(stuck.SequenceEqual(expected), $"the stickers show {Show(stuck)}, but the visitor won {Show(expected)}");
        var pages = _device.Find(Pages)!.Children.Where(p => p.ActiveSelf).ToList();
        Require(pages.Count == expected.Count && pages.All(p => p.Find("Share")?.ActiveSelf == true),
            $"Rewards has {pages.Count} pages with Share, but the visitor won {Show(expected)}");
        var countText = _device.TextOf("Canvas/Home/Panels/Collection/Count");
        var wantCount = _model.Count == 0 ? "" : $"{expected.Count} of {_model.Count} collected";
        Require(countText == wantCount, $"home says \"{countText}\", not \"{wantCount}\"");

        var waiting = _device.Queue.Count(c => c.account == _model.Stored.Account);
        var label = _device.Shows(Pending) ? _device.TextOf(Pending + "/Label") : "";
        Require(waiting == 0 ? label.Length == 0 : label.StartsWith(waiting + " check-in", StringComparison.Ordinal),
            $"home says \"{label}\" about waiting check-ins, but {waiting} of {_model.Stored.Account}'s codes wait");
    }

    private bool SomethingTakesAPress() =>
        _device.Host.Tree.Root.SelfAndDescendants().Any(o => o.Get<Keepsake.App.Platform.Button>() is not null && _device.CanTap(o));

    /// <summary>A code leaves the waiting list only once an answer for it was read (not a 5xx, not a silence), or by a PIN reset.</summary>
    private void CheckQueueRemovals(JourneyStep step, List<PendingCheckIn> before, int readBefore)
    {
        if (step is ResetPin)
        {
            return;
        }

        var now = _device.Queue.ToHashSet();
        foreach (var gone in before.Where(c => !now.Contains(c)))
        {
            var judged = _device.Web.Exchanges.Any(e =>
                e.Kind == RequestKind.CheckIn && e.Account == gone.account && e.Code == gone.code && e.DeliveredAs > readBefore && e.Answered && e.Status is > 0 and < 500);
            Require(judged, $"the waiting code \"{gone.code}\" of \"{gone.account}\" left the list without an answer that was judged");
        }
    }

    /// <summary>With the server up for 30 s, every waiting code was sent for its own account and the server granted it.</summary>
    private void CheckQueueDelivered(List<PendingCheckIn> before)
    {
        var left = _device.Queue.Where(before.Contains).ToList();
        Require(left.Count == 0, $"with the server up for 30 s these codes still wait: {string.Join(", ", left.Select(c => $"\"{c.code}\" of \"{c.account}\""))}");
        foreach (var code in before)
        {
            if (_codes.FirstOrDefault(c => c.Value == code.code) is not { Value: not null } reward)
            {
                continue;
            }

            var grants = _device.Server.Host.Store.ListGrantsAsync("demo", code.account).GetAwaiter().GetResult();
            Require(grants.Count(g => g.RewardIndex == reward.Key) == 1, $"the waiting code of reward {reward.Key} was never granted to \"{code.account}\"");
        }
    }
}
