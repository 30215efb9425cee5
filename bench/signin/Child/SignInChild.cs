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
/// address. Each sign-in goes the visitor's way: login page, PIN, home, profile, log-out (which loads the
/// app afresh, so nothing of a visitor who left may stay). The first sign-in after start runs on its
/// own, then one per line on standard input. The press is made as a finger's is: at the start of a
/// frame, before the frame's step. Per sign-in it reports the frames from the press (frame 1) to the
/// frame in which the last of the 30 pictures stands in its cell, each frame's work (input, step,
/// drawing, rasterised; not the swap nor the frame-rate wait), the wall time, and the process's memory
/// back on the login page after the log-out.
/// </summary>
internal sealed class SignInChild
{
    private const int Rewards = 30;
    private const int SettleFrames = 30;
    private const string Pin = "2468";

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
    private List<double>? _opening;
    private readonly List<string> _notes = new();
    private TimeSpan _gcPauseAtPoll;
    private int _shownAtPoll;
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
            {
                _commands.Add(line.Trim());
            }

            _commands.Add("quit");
        }) { IsBackground = true };
        reader.Start();
        try
        {
            app.LoadFirstTree();
            _runtime = app.Runtime;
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
                    {
                        frame.Close();
                    }

                    if (!_paced)
                    {
                        Uncapped(frame.Runtime.Pacing);
                    }
                },
            });
            return 0;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The steps between frames. Each sign-in goes the visitor's whole way: the login page's button (the
    /// measured part, pressed at the start of a frame), a new PIN, home, the profile, and the log-out,
    /// which starts the app afresh on the login page. The first sign-in after start runs before "ready"
    /// and is reported on its own; then one sign-in per command until "quit".
    /// </summary>
    private IEnumerable<int> Script()
    {
        foreach (var step in Visit(_accountPrefix + "first"))
        {
            yield return step;
        }

        ChildLine.Write("first", _result + " " + Memory());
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
            {
                yield break;
            }

            if (!command.StartsWith("signin ", StringComparison.Ordinal))
            {
                throw new InvalidDataException("unknown command: " + command);
            }

            foreach (var step in Visit(_accountPrefix + command["signin ".Length..]))
            {
                yield return step;
            }

            ChildLine.Write("signin", _result + " " + Memory());
        }
    }

    /// <summary>One visit: waits for the login page, signs in, registers a PIN, opens home and the profile, logs out.</summary>
    private IEnumerable<int> Visit(string account)
    {
        foreach (var step in Until("the login page", () => _runtime.Tree?.Root.Find("Login") is { ActiveInHierarchy: true } login
            && login.Find("Card/SignIn")?.ActiveInHierarchy == true, TimeSpan.FromSeconds(30)))
        {
            yield return step;
        }

        Attach();
        // A visitor types for seconds before pressing; the page is left idle for a moment as they would.
        for (var i = 0; i < SettleFrames; i++)
        {
            yield return 0;
        }

        _pressFor = account;
        _limit.Restart();
        // Measuring runs from the press in the next poll to the frame in which every picture stands in its cell.
        while (_pressFor is not null || _frames >= 0)
        {
            if (_limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"the sign-in of {account} did not set its {Rewards} pictures within 60 s (frames {_frames})");
            }

            yield return 0;
        }
        Tap("Pin/Field");
        var pin = Find("Pin/Field").Require<InputField>();
        pin.StartTyping();
        pin.Type(Pin);
        // The PIN page reads the typed digits in its frame tick.
        yield return 0;
        Tap("Pin/RegisterWindow/Register");
        // Home opens with the 30 new pictures: their textures are made in these frames, which are timed too.
        _opening = new List<double>();
        // At least the frame that draws home first: the waiting textures are counted as it draws.
        yield return 0;
        foreach (var step in Until("home with its pictures drawn", () => Find("Home").ActiveInHierarchy && AllShown() && _frame!.DeferredPictures == 0, TimeSpan.FromSeconds(30)))
        {
            yield return step;
        }

        var opening = _opening;
        _opening = null;
        _result += string.Create(CultureInfo.InvariantCulture, $" homeworks={string.Join(',', opening.Select(w => w.ToString("F2", CultureInfo.InvariantCulture)))}");
        for (var i = 0; i < SettleFrames; i++)
        {
            yield return 0;
        }

        Tap("Nav/Profile");
        for (var i = 0; i < SettleFrames; i++)
        {
            yield return 0;
        }

        foreach (var step in ScrollTo("Profile/Body/Content/Account/LogOut"))
        {
            yield return step;
        }

        Tap("Profile/Body/Content/Account/LogOut");
        foreach (var step in Until("the log-out question", () => Find("LogoutConfirm").ActiveInHierarchy, TimeSpan.FromSeconds(10)))
        {
            yield return step;
        }

        Tap("LogoutConfirm/Card/Confirm");
        yield return 0;
        foreach (var step in Until("the login page after the log-out", () => _runtime.Tree?.Root.Find("Login") is { ActiveInHierarchy: true }, TimeSpan.FromSeconds(30)))
        {
            yield return step;
        }

        for (var i = 0; i < SettleFrames; i++)
        {
            yield return 0;
        }
    }

    /// <summary>Scrolls the view holding the object until its centre shows, a frame per step, as a swipe would.</summary>
    private IEnumerable<int> ScrollTo(string path)
    {
        var target = Find(path);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var distance = DrawnPlace.DistanceOutOfView(_runtime.Tree!.Root, target)
                ?? throw new InvalidOperationException($"'{path}' is not drawn");
            if (distance == 0)
            {
                yield break;
            }

            var holder = target.Parent;
            while (holder is not null && holder.Get<ScrollView>() is null)
            {
                holder = holder.Parent;
            }

            var view = holder?.Get<ScrollView>() ?? throw new InvalidOperationException($"'{path}' lies out of view and in no scroll view");
            view.ScrollBy(new System.Numerics.Vector2(0, distance + MathF.Sign(distance) * 60));
            yield return 0;
        }
        throw new InvalidOperationException($"'{path}' is still out of view");
    }

    private IEnumerable<int> Until(string what, Func<bool> done, TimeSpan limit)
    {
        for (var clock = Stopwatch.StartNew(); !done(); )
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException($"waited {limit.TotalSeconds:F0} s for {what}; {State()}");
            }

            yield return 0;
        }
    }

    private string State()
    {
        var root = _runtime.Tree?.Root;
        var pages = root is null ? "" : string.Join(",", Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(o => o.ActiveSelf).Select(o => o.Name));
        return $"active pages {pages}; cells {_signIn.myAchContent?.ChildCount}; shown {ShownCount()}; waiting textures {_frame?.DeferredPictures}";
    }

    /// <summary>The sign-in and board of the tree now running (the log-out loads a new one).</summary>
    private void Attach()
    {
        _signIn = _runtime.Tree!.Root.SelfAndDescendants().Select(o => o.Get<LoadParams>()).OfType<LoadParams>().First();
        _collection = _signIn.myPic!.Require<CollectionManageLoadCheck>();
    }

    /// <summary>A button's click, refused as a finger's would be when the button is hidden or covered.</summary>
    private void Tap(string path)
    {
        var button = Find(path);
        DrawnPlace.TapPoint(_runtime.Tree!.Root, button);
        if (button.Get<Button>() is { } press)
        {
            press.RunClickActions();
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
            _shownAtPoll = _frames >= 0 ? ShownCount() : 0;
            return;
        }
        _pressFor = null;
        Type(account);
        _works.Clear();
        _notes.Clear();
        _frames = 0;
        _pressAt = now;
        _shownAtPoll = 0;
        Tap("Login/Card/SignIn");
    }

    private void AfterDrawn()
    {
        if (_opening is not null)
        {
            GlFlush.Finish();
            _opening.Add(Stopwatch.GetElapsedTime(_pollAt).TotalMilliseconds);
        }
        if (_frames < 0)
        {
            return;
        }

        GlFlush.Finish();
        var now = Stopwatch.GetTimestamp();
        _frames++;
        _works.Add(Stopwatch.GetElapsedTime(_pollAt, now).TotalMilliseconds);
        var deferred = _frame!.DeferredPictures;
        _notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"{ShownCount() - _shownAtPoll}p/{_frame.UploadTime.TotalMilliseconds:F1}tex/{deferred}wait/{(GC.GetTotalPauseDuration() - _gcPauseAtPoll).TotalMilliseconds:F1}gc"));
        // Shown means set in its cell, and drawn where the cell is on screen: a picture whose texture waits
        // for the upload budget is not on screen yet. Home itself opens behind the PIN page.
        if (!AllShown() || deferred > 0)
        {
            return;
        }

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
        {
            return false;
        }

        for (var i = 0; i < Rewards; i++)
        {
            var sprite = _collection.SpriteOf(i);
            if (sprite is null)
            {
                return false;
            }

            if (!ReferenceEquals(grid.GetChild(i).Require<Image>().sprite?.Picture, sprite.Picture))
            {
                return false;
            }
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
            if (sprite is not null && ReferenceEquals(grid.GetChild(i).Require<Image>().sprite?.Picture, sprite.Picture))
            {
                shown++;
            }
        }
        return shown;
    }

    private void Type(string account)
    {
        _signIn.myEvent!.Require<InputField>().text = _eventName;
        _signIn.myLogin!.Require<InputField>().text = account;
    }

    /// <summary>
    /// The process's memory as it stands (a visitor's process never forces a collection), then after a
    /// compacting full collection with the finalizers run.
    /// </summary>
    private string Memory()
    {
        const double mb = 1024 * 1024;
        string asItStands;
        using (var before = Process.GetCurrentProcess())
        {
            asItStands = string.Create(CultureInfo.InvariantCulture, $"wsstands={before.WorkingSet64 / mb:F2} privatestands={before.PrivateMemorySize64 / mb:F2} ");
        }

        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return asItStands + string.Create(CultureInfo.InvariantCulture,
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
