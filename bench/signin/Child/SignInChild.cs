using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Desktop.Composition;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Settings;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.SignIn.Child;

/// <summary>
/// The program composed as the desktop program composes it, in its window, against a server given by
/// address. It signs in once from the login page (warm-up, then on to home as the PIN page would), then
/// signs in again each time the driver asks on standard input, as a press does: at the start of a frame,
/// before the frame's step. Per sign-in it reports the frames from the press to the frame that draws
/// the last of the 30 pictures in its cell (the press frame is frame 1), each frame's work (input, step,
/// drawing, rasterised; not the swap nor the frame-rate wait), the wall time, and the process's memory
/// after the sign-in has settled. Old sprites are watched through weak references only, so nothing here
/// keeps an earlier sign-in alive.
/// </summary>
internal sealed class SignInChild
{
    private const int Rewards = 30;
    private const int SettleFrames = 30;

    private readonly bool _paced;
    private readonly string _eventName;
    private readonly string _accountPrefix;
    private readonly BlockingCollection<string> _commands = new();
    private AppRuntime _runtime = null!;
    private LoadParams _signIn = null!;
    private CollectionManageLoadCheck _collection = null!;
    private WindowFrame? _frame;

    private string? _pressFor;
    private long _pollAt;
    private long _pressAt;
    private int _frames = -1;
    private readonly List<double> _works = new();
    private readonly List<string> _notes = new();
    private TimeSpan _gcPauseAtPoll;
    private int _shownAtPoll;
    private WeakReference[] _before = [];
    private string _result = "";
    private readonly Stopwatch _limit = new();

    private SignInChild(bool paced, string eventName, string accountPrefix)
    {
        _paced = paced;
        _eventName = eventName;
        _accountPrefix = accountPrefix;
    }

    public static int Run(string[] args)
    {
        var child = new SignInChild(args[0] == "paced", args[1], args[2]);
        return child.RunWindow(args[3..]);
    }

    private int RunWindow(string[] settingsArgs)
    {
        var settings = SettingsReader.ReadForProcess(settingsArgs).Settings
            ?? throw new InvalidOperationException("the settings asked for help instead of a run");
        var app = DesktopApp.StartAsync(settings, ContentFolder.BesideExecutable(), withWindow: true).GetAwaiter().GetResult();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
                _commands.Add(line.Trim());
            _commands.Add("quit");
        }) { IsBackground = true };
        reader.Start();
        try
        {
            app.LoadFirstTree();
            _runtime = app.Runtime;
            _signIn = _runtime.Tree!.Root.SelfAndDescendants().Select(o => o.Get<LoadParams>()).OfType<LoadParams>().First();
            _collection = _signIn.myPic!.Require<CollectionManageLoadCheck>();
            var script = Script().GetEnumerator();
            WindowHost.Run(_runtime, new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Metrics = app.Metrics,
                DefaultFrameRateCap = _paced ? 60 : 0,
                Input = new PollHook(new RaylibInput(), BeforePoll),
                AfterFrame = frame =>
                {
                    _frame = frame;
                    AfterDrawn();
                    if (!script.MoveNext())
                        frame.Close();
                    if (!_paced)
                        Uncapped(frame.Runtime.Pacing);
                },
            });
            return 0;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The steps between frames: warm-up, then one sign-in per command until "quit".</summary>
    private IEnumerable<int> Script()
    {
        var login = Find("Login");
        for (var clock = Stopwatch.StartNew(); !login.ActiveInHierarchy; )
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the splash did not open the login page");
            yield return 0;
        }
        // Warm-up: the login page's own button, then on to home as registering a PIN does.
        Type(_accountPrefix + "warmup");
        _before = Weak();
        Find("Login/Card/SignIn").Require<Button>().RunClickActions();
        for (var clock = Stopwatch.StartNew(); !AllShown(); )
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("the warm-up sign-in did not show its pictures");
            yield return 0;
        }
        Find("Pin/RegisterWindow/Register").Require<ActDisObj>().GoActDis();
        for (var i = 0; i < SettleFrames; i++)
            yield return 0;
        ChildLine.Write("ready", "");

        while (true)
        {
            var command = WaitForCommand();
            if (command is null)
            {
                yield return 0;
                continue;
            }
            if (command == "quit")
                yield break;
            if (!command.StartsWith("signin ", StringComparison.Ordinal))
                throw new InvalidDataException("unknown command: " + command);
            _pressFor = command["signin ".Length..];
            _limit.Restart();
            // Measuring runs from the press in the next poll to the frame that shows the last picture.
            while (_pressFor is not null || _frames >= 0)
            {
                if (_limit.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException($"sign-in {command} did not show its {Rewards} pictures within 60 s (frames {_frames})");
                yield return 0;
            }
            for (var i = 0; i < SettleFrames; i++)
                yield return 0;
            ChildLine.Write("signin", _result + " " + Memory());
        }
    }

    /// <summary>A command if one is waiting; waits a little without one, so an idle window does not spin.</summary>
    private string? WaitForCommand() => _commands.TryTake(out var command, 5) ? command : null;

    private void BeforePoll()
    {
        var now = Stopwatch.GetTimestamp();
        _pollAt = now;
        _gcPauseAtPoll = GC.GetTotalPauseDuration();
        if (_pressFor is not { } account)
        {
            _shownAtPoll = ShownCount();
            return;
        }
        _pressFor = null;
        Type(_accountPrefix + account);
        _before = Weak();
        _works.Clear();
        _notes.Clear();
        _frames = 0;
        _pressAt = now;
        _shownAtPoll = 0;
        _signIn.myNFTNum();
    }

    private void AfterDrawn()
    {
        if (_frames < 0)
            return;
        GlFlush.Finish();
        var now = Stopwatch.GetTimestamp();
        _frames++;
        _works.Add(Stopwatch.GetElapsedTime(_pollAt, now).TotalMilliseconds);
        var deferred = _frame!.DeferredPictures;
        _notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"{ShownCount() - _shownAtPoll}p/{_frame.UploadTime.TotalMilliseconds:F1}tex/{deferred}wait/{(GC.GetTotalPauseDuration() - _gcPauseAtPoll).TotalMilliseconds:F1}gc"));
        // Shown means drawn: a picture whose texture waits for the upload budget is not on screen yet.
        if (!AllShown() || deferred > 0)
            return;
        var ms = Stopwatch.GetElapsedTime(_pressAt, now).TotalMilliseconds;
        _result = string.Create(CultureInfo.InvariantCulture,
            $"frames={_frames} ms={ms:F2} maxwork={_works.Max():F2} works={string.Join(',', _works.Select(w => w.ToString("F2", CultureInfo.InvariantCulture)))} notes={string.Join(',', _notes)}");
        _frames = -1;
    }

    /// <summary>Every reward's sprite is new and stands in its grid cell (drawn in this frame when the cell is on screen).</summary>
    private bool AllShown()
    {
        var grid = _signIn.myAchContent!;
        if (grid.ChildCount < Rewards)
            return false;
        for (var i = 0; i < Rewards; i++)
        {
            var sprite = _collection.SpriteOf(i);
            if (sprite is null || (i < _before.Length && ReferenceEquals(_before[i].Target, sprite)))
                return false;
            if (!ReferenceEquals(grid.GetChild(i).Require<Image>().sprite?.Picture, sprite.Picture))
                return false;
        }
        return true;
    }

    /// <summary>Rewards whose new sprite stands in its grid cell.</summary>
    private int ShownCount()
    {
        var grid = _signIn.myAchContent!;
        var shown = 0;
        for (var i = 0; i < Math.Min(Rewards, grid.ChildCount); i++)
        {
            var sprite = _collection.SpriteOf(i);
            if (sprite is not null && !(i < _before.Length && ReferenceEquals(_before[i].Target, sprite))
                && ReferenceEquals(grid.GetChild(i).Require<Image>().sprite?.Picture, sprite.Picture))
                shown++;
        }
        return shown;
    }

    private WeakReference[] Weak() => Enumerable.Range(0, Rewards).Select(i => new WeakReference(_collection.SpriteOf(i))).ToArray();

    private void Type(string account)
    {
        _signIn.myEvent!.Require<InputField>().text = _eventName;
        _signIn.myLogin!.Require<InputField>().text = account;
    }

    private string Memory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        const double mb = 1024 * 1024;
        return string.Create(CultureInfo.InvariantCulture,
            $"ws={process.WorkingSet64 / mb:F2} private={process.PrivateMemorySize64 / mb:F2} gcheap={GC.GetGCMemoryInfo().HeapSizeBytes / mb:F2} textures={_frame?.TextureCount ?? 0}");
    }

    private SceneObject Find(string path) =>
        _runtime.Tree?.Root.Find(path) ?? throw new InvalidOperationException($"the Start tree has no '{path}'");

    private static void Uncapped(FramePacing pacing)
    {
        pacing.VSyncCount = 0;
        pacing.TargetFrameRate = 0;
    }

    /// <summary>Raylib's input with a call first thing in every frame, where the window reads input.</summary>
    private sealed class PollHook(IPointerInput inner, Action beforePoll) : IPointerInput
    {
        public InputFrame Poll()
        {
            beforePoll();
            return inner.Poll();
        }
    }
}
