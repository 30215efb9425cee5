using System.Diagnostics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// A virtual camera that shows check-in codes one after another, each for a few seconds of play time, on
/// a printed card with the code as its caption. Frames have the requested size (1000 x 1000 unless asked).
/// </summary>
internal sealed class DemoCodeFeed : ICameraFeed
{
    private readonly IReadOnlyList<string> _codes;
    private readonly double _secondsPerCode;
    private readonly Func<double> _clock;
    private byte[]? _card;
    private int _cardIndex = -1;
    private double _playedBefore;
    private double _playStart;
    private int _lastShown = -1;
    private int _frameNumber;

    /// <param name="clock">Seconds from any fixed start; tests pass their own to step through the codes.</param>
    public DemoCodeFeed(IReadOnlyList<string> codes, double secondsPerCode, Func<double>? clock = null)
    {
        _codes = codes;
        _secondsPerCode = secondsPerCode > 0 ? secondsPerCode : 4;
        var watch = Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed.TotalSeconds);
    }

    public bool IsPlaying { get; private set; }
    public int Width { get; private set; } = 1000;
    public int Height { get; private set; } = 1000;

    public int FrameNumber
    {
        get
        {
            CurrentIndex();
            return _frameNumber;
        }
    }

    /// <summary>The code on show now, or null when the feed has no codes.</summary>
    public string? CurrentCode => _codes.Count == 0 ? null : _codes[CurrentIndex()];

    public void RequestSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
            return;
        Width = width;
        Height = height;
        _card = null;
        _frameNumber++;
    }

    public void Play()
    {
        if (IsPlaying)
            return;
        _playStart = _clock();
        IsPlaying = true;
        _frameNumber++;
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        _playedBefore += _clock() - _playStart;
        IsPlaying = false;
    }

    public byte[] GetPixels()
    {
        var index = CurrentIndex();
        // Only the card on show is kept: it changes every few seconds, and each is a whole frame.
        if (_card is null || _cardIndex != index)
        {
            _card = _codes.Count == 0
                ? DemoCard.Render(null, "No camera: set a camera source", Width, Height)
                : DemoCard.Render(_codes[index], _codes[index], Width, Height);
            _cardIndex = index;
        }
        return _card.ToArray();
    }

    private int CurrentIndex()
    {
        if (_codes.Count == 0)
            return 0;
        var played = _playedBefore + (IsPlaying ? _clock() - _playStart : 0);
        var index = (int)(Math.Max(0, played) / _secondsPerCode) % _codes.Count;
        if (index != _lastShown)
        {
            _lastShown = index;
            _frameNumber++;
        }
        return index;
    }
}
