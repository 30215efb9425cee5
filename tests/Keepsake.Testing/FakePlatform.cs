using Keepsake.App.Platform;

namespace Keepsake.Testing;

public sealed class FakeDevice : IDevice
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;
    public string PlatformName => Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IPhonePlayer",
        _ => "LinuxPlayer",
    };
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
}

/// <summary>Keys pressed with <see cref="Press"/> count as gone down during the next frame only.</summary>
public sealed class FakeKeyboard : IKeyboard
{
    private readonly HashSet<Key> _next = new();
    private HashSet<Key> _current = new();

    public void Press(params Key[] keys) => _next.UnionWith(keys);

    public bool WentDown(Key key) => _current.Contains(key);

    internal void BeginFrame()
    {
        _current = new HashSet<Key>(_next);
        _next.Clear();
    }
}

public sealed class FakeAudio : IAudio
{
    public List<string> Played { get; } = new();
    public Exception? FailWith { get; set; }

    public void Play(string clip, float volume)
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }

        Played.Add(clip);
    }
}

public sealed class FakeBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class FixedClock : ILocalClock
{
    public string Now { get; set; } = "23/12/2026 10:00:00";
    public string NowGeneral() => Now;
}

/// <summary>A decoder that finds what a function says; real decoding is tested with the desktop's decoder.</summary>
public sealed class FuncQrDecoders(Func<byte[], int, int, string?> decode) : IQrDecoderFactory
{
    public int Created { get; private set; }

    public IQrDecoder Create()
    {
        Created++;
        return new Decoder(decode);
    }

    private sealed class Decoder(Func<byte[], int, int, string?> decode) : IQrDecoder
    {
        public string? Decode(byte[] rgba, int width, int height) => decode(rgba, width, height);
    }
}

/// <summary>Screen trees built by code, by name, in the order added.</summary>
public sealed class CodeTreeSource : IScreenTreeSource
{
    private readonly List<(string Name, Func<ScreenTree> Build)> _trees = new();

    public IReadOnlyList<string> Names => _trees.Select(t => t.Name).ToList();

    public CodeTreeSource Add(string name, Func<ScreenTree> build)
    {
        _trees.Add((name, build));
        return this;
    }

    public CodeTreeSource Add(string name, Func<SceneObject> buildRoot) => Add(name, () => new ScreenTree(name, buildRoot()));

    public ScreenTree Build(string name) =>
        (_trees.FirstOrDefault(t => t.Name == name).Build ?? throw new ArgumentException($"no tree '{name}'"))();
}

/// <summary>
/// A work clock the test sets: it stands still unless told to move by <see cref="PerRead"/> on every
/// reading, which makes each piece of timed work seem to take that long.
/// </summary>
public sealed class SteppedWorkClock : IWorkClock
{
    private TimeSpan _now;

    public TimeSpan PerRead { get; set; }

    public TimeSpan Elapsed
    {
        get
        {
            _now += PerRead;
            return _now;
        }
    }
}
