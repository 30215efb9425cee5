/*
 * Scripts a walk through the app as a list of steps, each pairing actions with a line for the
 * report and, for some, a check of the page. TourPlayer runs a step's actions over frames, asks
 * its Failure check, and only then captures the page and prints what Saw returns. A step starts
 * from the screen the previous one left, so their order matters. The helpers keep no state and
 * read the live tree at each call.
 */
using Keepsake.App.Feedback;
using Keepsake.App.Platform;
using Keepsake.App.Server;

namespace Keepsake.Desktop.Tour;

/// <summary>
/// The pages in the order a visitor meets them: sign-in, PIN, the scanner with a code found, the won
/// reward, history, home after a sync, reward pages, badges and profile. Each step moves on with the
/// app's own buttons and fields, and waits for what a visitor would wait for.
/// </summary>
public static class VisitorTour
{
    public const string EventName = "demo";
    public const string Pin = "2468";

    private const string Board = "Canvas/Home/Panels/Collection/Board/Grid";
    private const string Card = "Canvas/ResultPopup/Card";
    private static readonly string[] Verdicts = ["NewReward", "AlreadyWon", "WrongCode", "NoConnection"];

    /// <summary>
    /// Wait(0) still gives up one frame, because a pause's first frame only starts it; the PIN step
    /// uses this to let a frame pass between the sign-in click and the typing.
    /// </summary>
    public static IReadOnlyList<TourStep> Steps { get; } =
    [
        new("login",
            [
                TourAction.Wait(3),
                TourAction.Do(t => t.Type("Canvas/Login/Card/Event", t.EventName)),
                TourAction.Do(t => t.Type("Canvas/Login/Card/Account", t.Account)),
            ],
            t => $"the sign-in page; typed the event \"{t.EventName}\" and the account \"{t.Account}\"")
        {
            // Typing already throws when a field's path is missing; this catches a card that
            // exists but is inactive or under an inactive parent.
            Failure = t => t.Shown("Canvas/Login/Card") ? null : "the sign-in page is not shown",
        },
        new("pin",
            [
                TourAction.Do(t => t.Click("Canvas/Login/Card/SignIn")),
                TourAction.Wait(0),
                TourAction.Do(t => t.Type("Canvas/Pin/Field", Pin, end: false)),
                TourAction.Wait(0),
            ],
            _ => $"the PIN page; typed the new PIN {Pin}")
        {
            Failure = t => t.Shown("Canvas/Pin") ? null : "the PIN page is not shown after signing in",
        },
        new("scanner",
            [
                TourAction.Do(t => t.Click("Canvas/Pin/RegisterWindow/Register")),
                TourAction.Wait(0.5),
                TourAction.Until("the event's rewards and their pictures", t => Progress(t) is { Total: > 0 } p
                    && p.Arrived + p.Missed == p.Total && t.Find(Board).ChildCount == p.Total),
                TourAction.Wait(0.2),
                TourAction.Do(t => t.Click("Canvas/Home/ScanButton")),
                TourAction.Until("a code found by the scanner", t => t.Root.Find("confirmbox") is not null),
            ],
            t => $"signed in: {Progress(t)!.Total} rewards, {Progress(t)!.Arrived} pictures; the scanner found the code {t.TextOf("Canvas/confirmbox/Card/Message")}"),
        new("result",
            [
                TourAction.Do(t => t.Click("Canvas/confirmbox/Card/Confirm")),
                TourAction.Until("the check-in's answer", t => Verdict(t) is not null),
                TourAction.Wait(1),
            ],
            t => $"the check-in's verdict: {FirstLine(t.TextOf(Card + "/" + Verdict(t)))}")
        {
            // The wait before this accepts any of the four verdicts, so a check-in answered with
            // "AlreadyWon" fails here with the card's own words instead of running into the wait
            // cap.
            Failure = t => Verdict(t) == "NewReward" ? null : $"the check-in won no reward: {FirstLine(t.TextOf(Card + "/" + Verdict(t)))}",
        },
        new("history",
            [
                TourAction.Do(t => t.Click(Card + "/Accept")),
                TourAction.Wait(1),
                TourAction.Do(t => t.Click("Canvas/Nav/History")),
                TourAction.Wait(1),
            ],
            t => $"the history lists {Count(HistoryRows(t), "check-in")}")
        {
            Failure = t => HistoryRows(t) > 0 ? null : "the history lists no check-in",
        },
        // The sync comes after the history page: it rebuilds the progress from the server, which keeps no history.
        new("home",
            [
                TourAction.Do(t => t.Click("Canvas/Nav/Home")),
                TourAction.Wait(1),
                TourAction.Do(t => t.Click("Canvas/Home/Header/Sync")),
                TourAction.Until("the sync's answer", t => Notice(t) is { } n && (n.StartsWith("Up to date", StringComparison.Ordinal) || n == SyncData.Failed)),
                TourAction.Wait(0.5),
            ],
            t => $"home after a sync: \"{Notice(t)}\"")
        {
            // The wait takes the failure notice as an answer too, so a failed sync is named here
            // rather than reported as a timeout.
            Failure = t => Notice(t) == SyncData.Failed ? "the sync failed" : null,
        },
        new("rewards",
            [TourAction.Do(t => t.Click("Canvas/Home/TabBar/Tab1")), TourAction.Wait(1)],
            t => $"the rewards tab: {Count(t.Find("Canvas/Home/Panels/Rewards/Pages/Content").ChildCount, "reward page")}"),
        new("badges",
            [TourAction.Do(t => t.Click("Canvas/Home/TabBar/Tab2")), TourAction.Wait(1)],
            _ => "the badges tab"),
        new("profile",
            [
                TourAction.Do(t => t.Click("Canvas/Nav/Profile")),
                TourAction.Wait(1),
                // The sync's notice lies over the profile's header, which names the account.
                TourAction.Until("the notice to go", t => Notice(t) is null),
            ],
            t => $"the profile of \"{t.TextOf("Canvas/Profile/Header/Account")}\"")
        {
            // The match is exact: a header that shortened or decorated the account would fail the
            // step.
            Failure = t => t.TextOf("Canvas/Profile/Header/Account") == t.Account ? null : $"the profile shows \"{t.TextOf("Canvas/Profile/Header/Account")}\", not \"{t.Account}\"",
        },
    ];

    /// <summary>The notice banner's text while it shows, else null.</summary>
    public static string? Notice(TourContext t) =>
        t.Root.GetInChildren<StatusNotice>()?.Current is { Length: > 0 } text ? text : null;

    /// <summary>
    /// Null while the tree holds no such component, which the scanner step's wait reads as not
    /// ready. That wait counts missed pictures as settled: with a Total of 6, 5 arrived and 1
    /// missed is enough, once the board has 6 children.
    /// </summary>
    private static CatalogueProgress? Progress(TourContext t) => t.Root.GetInChildren<CatalogueProgress>();

    /// <summary>
    /// The first name in Verdicts whose object is active, or null while none is, which keeps the
    /// result step waiting. Find throws on a missing object, so renaming one in the tree ends the
    /// tour as failed.
    /// </summary>
    private static string? Verdict(TourContext t) => Verdicts.FirstOrDefault(v => t.Find(Card + "/" + v).ActiveSelf);

    private static int HistoryRows(TourContext t)
    {
        var list = t.Find("Canvas/History/List");
        // Inactive children are left out: 5 children with 2 active count as 2.
        return Enumerable.Range(0, list.ChildCount).Count(i => list.GetChild(i).ActiveSelf);
    }

    /// <summary>
    /// Keeps the report to one line per page; text without a line break comes back whole.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0];

    /// <summary>
    /// Only fits nouns that take a plain "s": 0 gives "0 check-ins", 1 gives "1 check-in".
    /// </summary>
    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
