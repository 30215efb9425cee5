using System.Diagnostics;
using Keepsake.App.Camera;
using Keepsake.App.Keepsakes;
using Keepsake.App.Record;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Sharing;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// Drives the running Start tree through the journey, one step per window frame, by calling the
/// behaviours' operations and switching pages as their buttons would: the splash, ten sign-ins to the
/// 30-reward event (the first from the login page, the rest from home), idle on home, then the scanner
/// with the demo feed (each code it finds is cancelled so that scanning goes on). Every wait is bounded
/// in frames and time; a journey that stalls ends with an exception that says where.
/// </summary>
internal sealed class JourneyDriver
{
    public const int DefaultSignIns = 10;
    public const int Rewards = 30;
    public const int MeasuredFrames = 1200;
    public const int ShareTaps = 10;

    private readonly FrameRecorder _recorder;
    private readonly string _workFolder;
    private readonly string _eventName;
    private readonly Func<int, string> _account;
    private readonly IEnumerator<int> _script;
    private bool _recording;
    private readonly Dictionary<string, DrawList> _drawLists = new(StringComparer.Ordinal);
    private readonly List<MemoryReading> _memory = new();
    private WindowFrame _frame = null!;
    private readonly object _appRoot;
    private readonly int _signIns;
    private readonly List<List<WeakReference>> _pictures = new();
    private int _codesFound;
    private int _decodeAttempts;
    private string? _retention;
    private List<PartShare> _signInWork = new();
    private List<PartShare> _idleWork = new();
    private readonly List<double> _shareOffLoopMs = new();
    private int _sharesSaved;

    /// <param name="appRoot">The composed app, from which a still-held picture's holder is searched.</param>
    public JourneyDriver(FrameRecorder recorder, string workFolder, string eventName, Func<int, string> account, object appRoot, int signIns)
    {
        _signIns = signIns;
        _appRoot = appRoot;
        _recorder = recorder;
        _workFolder = workFolder;
        _eventName = eventName;
        _account = account;
        _script = Script().GetEnumerator();
    }

    public JourneyResult? Result { get; private set; }

    /// <summary>One step of the journey after a frame is drawn; closes the window when the journey is over.</summary>
    public void AfterFrame(WindowFrame frame)
    {
        _frame = frame;
        if (!_script.MoveNext())
        {
            Result = BuildResult();
            frame.Close();
        }
    }

    private SceneObject Root => _frame.Runtime.Tree?.Root ?? throw new InvalidOperationException("no screen tree is running");

    private SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException($"the Start tree has no '{path}'");

    private IEnumerable<int> Script()
    {
        var login = Find("Login");
        foreach (var step in Until(() => login.ActiveInHierarchy, "the splash to open the login page", TimeSpan.FromSeconds(15)))
        {
            yield return step;
        }

        var collection = Find("Home").Require<CollectionManageLoadCheck>();
        for (var k = 0; k < _signIns; k++)
        {
            Find("Login/Card/Event").Require<InputField>().text = _eventName;
            Find("Login/Card/Account").Require<InputField>().text = _account(k);
            // Weak references only: the driver must not keep the previous sign-in's pictures alive while it
            // reads the process's memory.
            var before = Weak(collection);
            var clock = Stopwatch.StartNew();
            // The first sign-in is the login page's button; later ones are the same operation from home.
            if (k == 0)
            {
                Find("Login/Card/SignIn").Require<Button>().RunClickActions();
            }
            else
            {
                Root.Require<LoadParams>().myNFTNum();
            }

            _recorder.Phase = "signin";
            var seen = Weak(collection);
            var cells = Find("Home/Panels/Collection/Board/Grid").Children.FirstOrDefault();
            var textures = _frame.TextureCount;
            for (var frames = 0; ; frames++)
            {
                // What this frame did: pictures that arrived, a new layout of the grid, textures made.
                var arrived = Enumerable.Range(0, Rewards).Count(i => !ReferenceEquals(collection.SpriteOf(i), seen[i].Target));
                var firstCell = Find("Home/Panels/Collection/Board/Grid").Children.FirstOrDefault();
                _recorder.Note = $"sign-in {k + 1} frame {frames + 1}: {arrived} pictures arrived" +
                    (ReferenceEquals(firstCell, cells) ? "" : ", grid and strip laid out") + $", textures {_frame.TextureCount - textures:+0;-0}";
                seen = Weak(collection);
                cells = firstCell;
                textures = _frame.TextureCount;
                if (AllNew(collection, before))
                {
                    break;
                }

                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new TimeoutException($"sign-in {k + 1} did not bring {Rewards} new reward sprites within 60 s");
                }
                // Every third frame's draw calls are recorded, and read after it is drawn.
                if (frames % 3 == 1 && _frame.RecordedDrawCalls is { } calls)
                {
                    Census("signin", calls);
                }

                if (frames % 3 == 0)
                {
                    _frame.RecordNextFrame();
                }

                yield return 0;
            }
            _recorder.Phase = null;
            var signInMs = clock.Elapsed.TotalMilliseconds;
            var grid = Find("Home/Panels/Collection/Board/Grid");
            if (grid.ChildCount != Rewards)
            {
                throw new InvalidOperationException($"sign-in {k + 1} laid out {grid.ChildCount} cells, not {Rewards}");
            }

            if (k == 0)
            {
                Find("Pin/RegisterWindow/Register").Require<ActDisObj>().GoActDis();
            }

            _pictures.Add(Enumerable.Range(0, Rewards).Select(i => new WeakReference(collection.SpriteOf(i)!.Picture)).ToList());
            // Pictures no longer drawn give their textures back after a few frames.
            foreach (var step in Frames(30))
            {
                yield return step;
            }

            _memory.Add(ReadMemory(k + 1, signInMs));
        }
        ExplainRetention();

        foreach (var step in Frames(60))
        {
            yield return step;
        }

        foreach (var step in Measure("idle", () => { }))
        {
            yield return step;
        }

        _idleWork = IdleWork.Measure(_frame.Runtime, _frame.Metrics.Viewport);

        foreach (var step in Share())
        {
            yield return step;
        }

        Find("Home/ScanButton").Require<GenerateQR>().onMyClick();
        var reader = Find("Scanner").Require<Read_qr_code>();
        foreach (var step in Until(() => reader.Feed is { IsPlaying: true } && reader.is_reading, "the scanner's feed to play", TimeSpan.FromSeconds(15)))
        {
            yield return step;
        }

        foreach (var step in Frames(30))
        {
            yield return step;
        }

        var lastStamp = reader.time_stamp;
        foreach (var step in Measure("scan", () =>
        {
            if (reader.time_stamp < lastStamp)
            {
                _decodeAttempts++;
            }

            lastStamp = reader.time_stamp;
            CancelOpenBox();
        }))
        {
            yield return step;
        }

        _signInWork = SignInWork.Measure(_frame.Runtime, Root.Require<LoadParams>(), collection);
    }

    /// <summary>
    /// The reward page's Share tapped again and again on the first reward, as won: each card is painted and
    /// written on a worker while frames go on (the phase "share" is every frame from a tap to its file and a
    /// few after). Then the same painting and writing timed on this thread, which is what a tap cost the
    /// frame loop while it ran there.
    /// </summary>
    private IEnumerable<int> Share()
    {
        var folder = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") ?? throw new InvalidOperationException("the journey child sets XDG_PICTURES_DIR");
        var cards = Path.Combine(folder, PicturesFolderShareCards.SubFolder);
        var won = new MyReword(0, "Harbour Lights", "You found the lighthouse at the end of the pier.");
        var share = Root.CreateChild("BenchShare").AddComponent(new RewardShare { reward = won });
        var clock = Stopwatch.StartNew();
        for (var tap = 0; tap < ShareTaps; tap++)
        {
            var before = Directory.Exists(cards) ? Directory.GetFiles(cards).Length : 0;
            _recorder.Phase = "share";
            _recorder.Note = $"share tap {tap + 1}";
            share.Share();
            for (var frame = 0; !Directory.Exists(cards) || Directory.GetFiles(cards).Length == before; frame++)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new TimeoutException($"share card {tap + 1} was not written within 60 s");
                }

                yield return 0;
            }
            _sharesSaved++;
            foreach (var step in Frames(5))
            {
                yield return step;
            }
        }
        _recorder.Phase = null;
        // The window records the next frame's calls; they are read after it is drawn.
        _frame.RecordNextFrame();
        yield return 0;
        yield return 0;
        if (_frame.RecordedDrawCalls is { } shareCalls)
        {
            Census("share", shareCalls);
        }

        var painter = ShareCardPainter.FromSystemFonts();
        var onThisThread = new PicturesFolderShareCards(Path.Combine(folder, "on-this-thread"), painter.PaintPng);
        var card = share.CardOf(won);
        for (var i = 0; i < ShareTaps; i++)
        {
            var timed = Stopwatch.StartNew();
            onThisThread.WriteNow(card, "Keepsake - Bench - Harbour Lights");
            _shareOffLoopMs.Add(timed.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Frames of one phase, bounded in count and time; draw calls are recorded on frames without a confirm box.</summary>
    private IEnumerable<int> Measure(string phase, Action eachFrame)
    {
        var clock = Stopwatch.StartNew();
        _recorder.Phase = phase;
        for (var frame = 0; frame < MeasuredFrames && clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
        {
            eachFrame();
            // The window records the next frame's calls; they are read after it is drawn.
            if (frame % 100 == 51 && _frame.RecordedDrawCalls is { } calls && _recording)
            {
                Census(phase, calls);
            }

            _recording = frame % 100 == 50 && OpenBox() is null;
            if (_recording)
            {
                _frame.RecordNextFrame();
            }

            yield return 0;
        }
        _recorder.Phase = null;
    }

    private IEnumerable<int> Until(Func<bool> condition, string what, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (clock.Elapsed > limit || frame > 100_000)
            {
                throw new TimeoutException($"waited {clock.Elapsed.TotalSeconds:F1} s ({frame} frames) for {what}");
            }

            yield return 0;
        }
    }

    private static IEnumerable<int> Frames(int count) => Enumerable.Range(0, count);

    private static WeakReference[] Weak(CollectionManageLoadCheck collection) =>
        collection.myPic.Select(s => new WeakReference(s)).ToArray();

    private static bool AllNew(CollectionManageLoadCheck collection, WeakReference[] before)
    {
        for (var i = 0; i < Rewards; i++)
        {
            var sprite = collection.SpriteOf(i);
            if (sprite is null || (i < before.Length && ReferenceEquals(sprite, before[i].Target)))
            {
                return false;
            }
        }
        return true;
    }

    private ConfirmBoxView? OpenBox() =>
        Root.Children.Select(c => c.Get<ConfirmBoxView>()).FirstOrDefault(b => b is { IsClosing: false });

    /// <summary>
    /// Presses cancel on a box the scanner opened, as a visitor who dismisses it and scans on would, so
    /// that reading resumes at once: the scanner then decodes every tenth of a second, its busiest state.
    /// </summary>
    private void CancelOpenBox()
    {
        if (OpenBox() is not { cancelButton: { } cancel })
        {
            return;
        }

        _codesFound++;
        cancel.RunClickActions();
    }

    /// <summary>Keeps the largest draw list seen in a phase: the frame with the most on screen.</summary>
    private void Census(string phase, IReadOnlyList<DrawCall> calls)
    {
        var viewport = _frame.Metrics.Viewport;
        var list = RecordedFrame.ToDrawList(calls, viewport.WindowWidth, viewport.WindowHeight);
        if (!_drawLists.TryGetValue(phase, out var kept) || list.Items.Count > kept.Items.Count)
        {
            _drawLists[phase] = list;
        }
    }

    private MemoryReading ReadMemory(int signIn, double signInMs)
    {
        // Compacting the large-object heap too, so that the reading is what is alive, not where it lies.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        const double mb = 1024 * 1024;
        return new MemoryReading(signIn, signInMs, process.WorkingSet64 / mb, process.PrivateMemorySize64 / mb,
            info.HeapSizeBytes / mb, GC.GetTotalMemory(false) / mb, info.TotalCommittedBytes / mb, _frame.TextureCount);
    }

    /// <summary>
    /// How many pictures of each earlier sign-in outlived the later ones (the last sign-in's are on show),
    /// and for the oldest one still held, the chain of fields that holds it.
    /// </summary>
    private void ExplainRetention()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = _pictures.Take(_pictures.Count - 1).Select(list => list.Select(w => w.Target).OfType<Picture>().ToList()).ToList();
        _retention = $"pictures of sign-ins 1 to {alive.Count} still reachable after sign-in {_pictures.Count}: " +
            string.Join(" ", alive.Select(a => a.Count)) + $" (of {Rewards} each)";
        var generations = GC.GetGCMemoryInfo().GenerationInfo;
        _retention += $"\n   GC heap by generation after the last sign-in (MB): gen0 {generations[0].SizeAfterBytes / 1048576.0:F1}, gen1 {generations[1].SizeAfterBytes / 1048576.0:F1}, " +
            $"gen2 {generations[2].SizeAfterBytes / 1048576.0:F1}, large objects {generations[3].SizeAfterBytes / 1048576.0:F1}, pinned {generations[4].SizeAfterBytes / 1048576.0:F1}";
        _retention += "\n   large managed arrays and strings alive now, by holder: " + string.Join("; ",
            RetentionPath.LargeHoldings(new[] { _appRoot, _frame }).Take(8).Select(h => $"{h.Holder} {h.Count} x = {h.Mb:F1} MB"));
        if (alive.FirstOrDefault(a => a.Count > 0) is { } held)
        {
            _retention += "; one is held through:\n  " + (RetentionPath.Find(new[] { _appRoot, _frame }, held[0]) ?? "(no path from the composed app or the window: a static or a thread holds it)");
        }
    }

    private JourneyResult BuildResult()
    {
        var phases = new List<PhaseResult>();
        foreach (var (name, samples) in _recorder.Phases)
        {
            var drawList = _drawLists.GetValueOrDefault(name) ?? new DrawList(_frame.Metrics.RenderWidth, _frame.Metrics.RenderHeight, []);
            var file = Path.Combine(_workFolder, $"drawlist-{name}.json");
            drawList.Save(file);
            phases.Add(new PhaseResult(name, FrameStats.Of(samples.Select(s => s.Total).ToList()), Parts(samples),
                FrameStats.Of(samples.Select(s => s.AllocatedKb).ToList()).Median, samples.Sum(s => s.Collections) * 1000.0 / samples.Count,
                samples.OrderByDescending(s => s.Total).Take(5).ToList(), file, drawList.Summary));
        }
        return new JourneyResult(phases, _memory, _codesFound, _decodeAttempts, _retention ?? "", _signInWork, _idleWork, _shareOffLoopMs, _sharesSaved);
    }

    private static List<PartShare> Parts(List<FrameSample> samples)
    {
        var slowest = samples.OrderByDescending(s => s.Total).Take(Math.Max(1, samples.Count / 100)).ToList();
        PartShare Part(string name, Func<FrameSample, double> of) =>
            new(name, FrameStats.Of(samples.Select(of).ToList()).Median, slowest.Average(of));
        return
        [
            Part("input and pacing", s => s.Input),
            Part("behaviours' frame ticks", s => s.Ticks),
            Part("tasks, layout, draw calls", s => s.TasksAndDraw),
            Part("EndDrawing (raster + swap)", s => s.Present),
        ];
    }
}
