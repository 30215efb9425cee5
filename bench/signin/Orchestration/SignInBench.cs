/*
 * Measures sign-ins of the app against a plain parallel fetch and prints the comparison with its
 * verdicts. RunAsync prepares the database in a temporary folder, starts the server and the
 * display, then calls Rounds once per pacing mode and hands both results to Print. Rounds drives
 * one app child and pairs each sign-in with a baseline fetch in a Round record, which Round.Of
 * parses from the child's text fields. A running account number passes by reference through both
 * calls, so no numbered account is used in two rounds. The order is fixed: accounts are enrolled
 * before the server starts, and the folder is deleted last.
 */
using System.Globalization;
using Keepsake.Testing;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>
/// Sign-ins of 30 rewards of 450 x 450, the app in its real window (Xvfb when no display is set), the
/// server as its own program. Two app processes in turn: one with the app's own frame pacing (frames and
/// frame work per sign-in, memory after each), one with no frame-rate cap (wall time). Each sign-in is
/// paired with a baseline fetch in the same round, the order alternating, and the ratios are taken per round.
/// </summary>
internal static class SignInBench
{
    /// <summary>
    /// The time one frame has at 45 frames per second, about 22.2 ms; frame work above it counts as
    /// over budget.
    /// </summary>
    public const double FrameBudgetMs = 1000.0 / 45;
    private const string AccountPrefix = "bench-visitor-";

    /// <param name="embedded">The paced app runs its own embedded server (as the program does by default) on a
    /// copy of the event's database in its data folder, instead of the server process.</param>
    public static async Task<int> RunAsync(int pacedRounds, int unpacedRounds, int warmUp, bool embedded = false)
    {
        var work = Path.Combine(Path.GetTempPath(), "keepsake-signin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // One account per round of both modes, warm-up included, plus two named ones for the
            // baseline's own extra fetches. With 20 paced, 10 unpaced and 5 warm-up rounds this
            // gives numbers 0 to 34 and 37 accounts in all. A new kind of round needs its accounts
            // added here, or they will not be enrolled.
            var accounts = Enumerable.Range(0, pacedRounds + unpacedRounds + warmUp).Select(k => AccountPrefix + k)
                .Append(AccountPrefix + "warmup").Append(AccountPrefix + "first").ToList();
            var database = Path.Combine(work, "rewards.db");
            await EventDatabase.PrepareAsync(database, accounts);
            // The using declarations belong to the try block, so baseline, display and server are
            // disposed, in that order, before the finally block deletes the folder that holds the
            // database.
            using var server = ServerProcess.Start(database, EventDatabase.Name);
            using var display = new XvfbDisplay();
            using var baseline = new ParallelFetch(server.BaseUrl);
            Console.WriteLine($"Sign-in of {EventDatabase.Rewards} rewards of 450 x 450: the app in its window on {display.Display}" +
                (display.Started ? " (Xvfb started for this run)" : "") + $", the server in its own process, {Environment.ProcessorCount} cores");
            Console.WriteLine(LoadLine());
            // Three unrecorded fetches warm up the baseline's client and the server before
            // anything is measured.
            for (var i = 0; i < 3; i++)
            {
                await baseline.RunAsync(AccountPrefix + "warmup");
            }

            // Counts on through both modes: after 20 paced rounds the unpaced ones begin with
            // account 20.
            var next = 0;
            if (embedded)
            {
                // This path must match the data folder that Rounds builds from the mode name
                // "paced", and the copy must be in place before Rounds starts the app on it.
                Directory.CreateDirectory(Path.Combine(work, "paced", "data"));
                File.Copy(database, Path.Combine(work, "paced", "data", "rewards.db"));
                Console.WriteLine("The paced app runs the embedded server on a copy of the event's database; the baseline fetches from the server process.");
            }
            // The paced mode gets no warm-up rounds, so each of its rounds after the first sign-in
            // is reported.
            var (pacedFirst, paced) = Rounds(display.Display, work, "paced", pacedRounds, 0, ref next, baseline, embedded);
            // The embedded flag is not passed on here, so the unpaced app uses the server process
            // in either case. With zero unpaced rounds no second app is started, and the null
            // tells Print to leave out section 2.
            var (unpacedFirst, unpaced) = unpacedRounds > 0 ? Rounds(display.Display, work, "unpaced", unpacedRounds, warmUp, ref next, baseline) : (null, []);
            Print(pacedFirst, paced, unpacedFirst, unpaced);
            Console.WriteLine(LoadLine());
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Runs one app child through its first sign-in, the warm-up and the measured rounds. It blocks
    /// on the baseline's tasks because an async method cannot take a ref parameter. The child is
    /// disposed on return, so the paced app has been shut down before the unpaced one starts.
    /// </summary>
    private static (Round First, List<Round> Rounds) Rounds(string display, string work, string mode, int rounds, int warmUp, ref int next, ParallelFetch baseline,
        bool embedded = false)
    {
        var folder = Path.Combine(work, mode);
        using var app = new AppChild(display, mode == "paced", EventDatabase.Name, AccountPrefix,
            ["--Server", embedded ? "embedded" : ServerBase(baseline), "--DataFolder", Path.Combine(folder, "data"), "--ConfigFolder", Path.Combine(folder, "config")]);
        // The first sign-in ran as the child started; its baseline is a fetch right after it.
        var first = Round.Of(app.First, baseline.RunAsync(AccountPrefix + "first").GetAwaiter().GetResult());
        var results = new List<Round>();
        for (var round = 0; round < warmUp + rounds; round++)
        {
            // The child receives the bare number, having been given the prefix when it started;
            // the baseline needs the full name, so the prefix is added in its calls.
            var account = (next++).ToString(CultureInfo.InvariantCulture);
            Dictionary<string, string> signIn;
            double fetch;
            // The order alternates, so that neither always runs on a machine the other has just warmed.
            if (round % 2 == 0)
            {
                signIn = app.SignIn(account);
                fetch = baseline.RunAsync(AccountPrefix + account).GetAwaiter().GetResult();
            }
            else
            {
                fetch = baseline.RunAsync(AccountPrefix + account).GetAwaiter().GetResult();
                signIn = app.SignIn(account);
            }
            // Warm-up rounds run in full and use up account numbers, but their figures are
            // dropped: with warmUp 5 and rounds 10, rounds 5 to 14 are kept.
            if (round >= warmUp)
            {
                results.Add(Round.Of(signIn, fetch));
            }
        }
        return (first, results);
    }

    /// <summary>
    /// The app is pointed at the very address the baseline fetches from, so that both put their
    /// requests to the same server.
    /// </summary>
    private static string ServerBase(ParallelFetch baseline) => baseline.BaseUrl;

    /// <summary>
    /// Needs at least one paced round, because Max and First throw on an empty list. The first
    /// sign-in is kept out of the medians and trends and reported beside them, though the frame
    /// verdicts take it in.
    /// </summary>
    private static void Print(Round pacedFirst, List<Round> paced, Round? unpacedFirst, List<Round> unpaced)
    {
        var frames = paced.Select(r => (double)r.Frames).ToList();
        // Frames of all the paced sign-ins in one list, so the median and p99 are taken over
        // frames, not over sign-ins.
        var works = paced.SelectMany(r => r.Works).ToList();
        var overBudget = works.Count(w => w > FrameBudgetMs);
        Console.WriteLine();
        Console.WriteLine($"1. With the app's own frame pacing, {paced.Count} sign-ins (login page, PIN, home, profile, log-out), each beside the baseline in the same round");
        Console.WriteLine($"   the first sign-in after start: {pacedFirst.Frames} frames, {pacedFirst.Ms:F1} ms (baseline {pacedFirst.Baseline:F1} ms), max frame work {pacedFirst.Works.Max():F2} ms; " +
            $"frame by frame (ms): {string.Join(' ', pacedFirst.Works.Select(w => w.ToString("F1", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"     its pictures set / texture upload ms / pictures waiting for upload / GC pause ms, per frame: {pacedFirst.Notes.Replace(',', ' ')}");
        Console.WriteLine($"   frames from the press (frame 1) to the frame that draws the last picture: {Ratios.Spread(frames, "F0", "")}; max {frames.Max():F0}");
        Console.WriteLine($"     frames per sign-in: {string.Join(' ', paced.Select(r => r.Frames))}");
        Console.WriteLine($"   frame work during sign-ins (input + step + drawing rasterised; no swap, no wait), {works.Count} frames: " +
            $"median {Ratios.Median(works):F2} ms, p99 {Ratios.Rank(works, 0.99):F2} ms, max {works.Max():F2} ms; over {FrameBudgetMs:F1} ms: {overBudget}");
        // Which step a slow frame belongs to: frame 2 handles the count answer (and its record save), the
        // pictures come from frame 4 on.
        var overPlaces = paced.SelectMany(r => r.Works.Select((w, i) => (Work: w, Frame: i + 1)))
            .Where(f => f.Work > FrameBudgetMs).GroupBy(f => f.Frame).OrderBy(g => g.Key)
            .Select(g => $"frame {g.Key} x{g.Count()}").ToList();
        // Each entry pairs a frame's place with the number of sign-ins slow there: if frame 4 went
        // over in three of them, it reads "frame 4 x3".
        if (overPlaces.Count > 0)
        {
            Console.WriteLine($"     frames over {FrameBudgetMs:F1} ms by their place in the sign-in: {string.Join(", ", overPlaces)}");
        }

        // Chosen by its single slowest frame, not by total time, so that the frame behind the
        // maximum above can be seen among its neighbours.
        var slowest = paced.OrderByDescending(r => r.Works.Max()).First();
        Console.WriteLine($"     the sign-in with the slowest frame, frame by frame (ms): {string.Join(' ', slowest.Works.Select(w => w.ToString("F1", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"       pictures set / texture upload ms / pictures waiting for upload / GC pause ms, per frame: {slowest.Notes.Replace(',', ' ')}");
        Console.WriteLine($"   press to last picture drawn: {Ratios.Spread(paced.Select(r => r.Ms).ToList(), "F1", " ms")}; " +
            $"baseline {Ratios.Spread(paced.Select(r => r.Baseline).ToList(), "F1", " ms")}; per-round ratio {Ratios.Spread(paced.Select(r => r.Ms / r.Baseline).ToList())}");
        // A maximum, not a median: a single sign-in of 5 frames is enough to miss the aim.
        var framesMet = frames.Max() <= 4 && pacedFirst.Frames <= 4;
        // Counted apart because works holds the later sign-ins alone; the home frames below
        // already include the first through Append. The verdict adds the three counts, so 0 later,
        // 1 first and 0 home frames over budget give 1 and "missed".
        var firstOver = pacedFirst.Works.Count(w => w > FrameBudgetMs);
        var home = paced.Append(pacedFirst).SelectMany(r => r.HomeWorks).ToList();
        var homeOver = home.Count(w => w > FrameBudgetMs);
        Console.WriteLine($"   home opening after the PIN (its 30 textures made), {home.Count} frames of all {paced.Count + 1} sign-ins: median {Ratios.Median(home):F2} ms, " +
            $"p99 {Ratios.Rank(home, 0.99):F2} ms, max {home.Max():F2} ms; over {FrameBudgetMs:F1} ms: {homeOver} ({pacedFirst.HomeWorks.Count(w => w > FrameBudgetMs)} in the first); " +
            $"frames to all drawn: median {Ratios.Median(paced.Select(r => (double)r.HomeWorks.Count).ToList()):F0}, first {pacedFirst.HomeWorks.Count}");
        Console.WriteLine($"   aim: last picture set within 4 frames in every sign-in, the first included: {(framesMet ? "met" : "missed")}; " +
            $"no sign-in frame over {FrameBudgetMs:F1} ms (home's opening included): {(overBudget + firstOver + homeOver == 0 ? "met" : "missed")} ({firstOver} in the first)");

        if (unpacedFirst is not null)
        {
            Console.WriteLine();
            // Each sign-in is divided by the fetch of its own round, so load that slows both
            // largely cancels out: 30 ms beside 20 ms gives 1.5. The aim is judged on the median
            // of these ratios.
            var ratios = unpaced.Select(r => r.Ms / r.Baseline).ToList();
            Console.WriteLine($"2. With no frame-rate cap, {unpaced.Count} sign-ins after warm-up, interleaved with the baseline round by round");
            Console.WriteLine($"   {"baseline: HttpClient, count + links + 30 pictures at once, each decoded by SkiaSharp on a worker",-100} {Ratios.Spread(unpaced.Select(r => r.Baseline).ToList(), "F1", " ms")}");
            Console.WriteLine($"   {"app: press to the frame that draws the last picture",-100} {Ratios.Spread(unpaced.Select(r => r.Ms).ToList(), "F1", " ms")}");
            Console.WriteLine($"   {"the first sign-in after start (not in the figures below)",-100} {unpacedFirst.Ms:F1} ms, {unpacedFirst.Frames} frames, baseline {unpacedFirst.Baseline:F1} ms");
            Console.WriteLine($"   {"app, frames",-100} {Ratios.Spread(unpaced.Select(r => (double)r.Frames).ToList(), "F0", "")}");
            Console.WriteLine($"   per-round ratio app / baseline: {Ratios.Spread(ratios)}   aim <= 2x: {(Ratios.Median(ratios) <= 2 ? "met" : "missed")}");
            // With an even count this is the upper of the two middle sign-ins, index 5 of 10,
            // because a real sign-in is wanted here and not an average of two.
            var typical = unpaced.OrderBy(r => r.Ms).ElementAt(unpaced.Count / 2);
            Console.WriteLine($"     the median sign-in, frame by frame (ms of work): {string.Join(' ', typical.Works.Select(w => w.ToString("F1", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"       pictures set / texture upload ms / pictures waiting for upload / GC pause ms: {typical.Notes.Replace(',', ' ')}");
        }
        Console.WriteLine();
        // Visit numbers from 1, the x axis of the trend lines; paced[i] belongs to xs[i].
        var xs = paced.Select((_, i) => (double)i + 1).ToList();
        Console.WriteLine($"3. Memory after each paced visit, back on the login page after the log-out (30 frames later, after a compacting full GC), MB; after the first: " +
            $"working set {pacedFirst.WorkingSet:F0}, private {pacedFirst.Private:F0}, GC heap {pacedFirst.GcHeap:F0}:");
        Console.WriteLine($"   working set before the collection: {string.Join(' ', paced.Select(r => r.WorkingSetAsItStands.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"   private before the collection:     {string.Join(' ', paced.Select(r => r.PrivateAsItStands.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"   working set: {string.Join(' ', paced.Select(r => r.WorkingSet.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"   private:     {string.Join(' ', paced.Select(r => r.Private.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"   GC heap:     {string.Join(' ', paced.Select(r => r.GcHeap.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"   textures:    {string.Join(' ', paced.Select(r => r.Textures))}");
        // The trend skips the first three visits, so five are the least that leave two points for
        // a line: indices 3 and 4, visits 4 and 5.
        if (paced.Count > 4)
        {
            var later = Enumerable.Range(3, paced.Count - 3).ToList();
            var slope = Ratios.Slope(later.Select(i => xs[i]).ToList(), later.Select(i => paced[i].WorkingSet).ToList());
            var privateSlope = Ratios.Slope(later.Select(i => xs[i]).ToList(), later.Select(i => paced[i].Private).ToList());
            var standingSlope = Ratios.Slope(later.Select(i => xs[i]).ToList(), later.Select(i => paced[i].WorkingSetAsItStands).ToList());
            // The verdict needs both working-set slopes, after and before the collection, below
            // 0.5; the private slope is printed but does not decide it.
            Console.WriteLine($"   trend after the third sign-in (least squares): working set {slope:+0.00;-0.00} MB per sign-in ({standingSlope:+0.00;-0.00} before the collection), private {privateSlope:+0.00;-0.00} MB per sign-in" +
                $"   aim < 0.5 MB per sign-in: {(slope < 0.5 && standingSlope < 0.5 ? "met" : "missed")}");
        }
    }

    /// <summary>
    /// Takes the first three space-separated fields, so "0.52 0.58 0.59 1/467 12345" becomes "0.52,
    /// 0.58, 0.59". Where the file does not exist the line is empty.
    /// </summary>
    private static string LoadLine() =>
        File.Exists("/proc/loadavg") ? $"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}" : "";

    /// <summary>
    /// One sign-in with its baseline. Works and HomeWorks hold one figure in ms per frame, in frame
    /// order, so an index plus one is the frame's place and HomeWorks.Count is the number of home
    /// frames.
    /// </summary>
    private sealed record Round(int Frames, double Ms, List<double> Works, string Notes, double Baseline, double WorkingSet, double Private, double GcHeap, int Textures,
        double WorkingSetAsItStands, double PrivateAsItStands, List<double> HomeWorks)
    {
        /// <summary>
        /// A missing key throws, except "notes", which falls back to empty text. "works" must hold
        /// at least one number, as an empty entry fails to parse, while an empty "homeworks" gives
        /// an empty list. Parsing is culture-invariant, so the child has to write its decimals with
        /// a point.
        /// </summary>
        public static Round Of(Dictionary<string, string> f, double baseline)
        {
            double D(string key) => double.Parse(f[key], CultureInfo.InvariantCulture);
            return new Round(int.Parse(f["frames"], CultureInfo.InvariantCulture), D("ms"),
                f["works"].Split(',').Select(w => double.Parse(w, CultureInfo.InvariantCulture)).ToList(), f.GetValueOrDefault("notes", ""), baseline,
                D("ws"), D("private"), D("gcheap"), int.Parse(f["textures"], CultureInfo.InvariantCulture), D("wsstands"), D("privatestands"),
                f["homeworks"].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(w => double.Parse(w, CultureInfo.InvariantCulture)).ToList());
        }
    }
}
