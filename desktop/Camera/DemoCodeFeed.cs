using System.Diagnostics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// A virtual camera that shows check-in codes one after another, each for a few seconds of play time, on
/// a printed card with the code as its caption. Frames have the requested size (1000 x 1000 unless asked).
/// A card takes tens of milliseconds to draw, so the next code's card is drawn on a worker while the
/// current one is on show, and the frame loop only swaps it in.
/// </summary>
internal sealed class DemoCodeFeed : ICameraFeed
{
    /// <summary>The card's caption without codes to show: what there is, then what a visitor can do.</summary>
    public const string NoCodesCaption = "No camera found: Type the code instead";

    private readonly IReadOnlyList<string> _codes;
    private readonly double _secondsPerCode;
    private readonly Func<double> _clock;
    // Only the card on show and the next one are kept: each is a whole frame, and an event has many codes.
    private Card? _shown;
    private Card? _ahead;
    private double _playedBefore;
    private double _playStart;
    private int _lastShown = -1;
    private int _frameNumber;

    /// <param name="clock">Seconds from any fixed start; tests pass their own to step through the codes.</param>
    /// <param name="notice">What the scanner says about this feed (why it stands in for the camera asked for).</param>
    public DemoCodeFeed(IReadOnlyList<string> codes, double secondsPerCode, Func<double>? clock = null, string? notice = null)
    {
        Notice = notice;
        _codes = codes;
        _secondsPerCode = secondsPerCode > 0 ? secondsPerCode : 4;
        var watch = Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed.TotalSeconds);
    }

    public string? Notice { get; }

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
        _shown = null;
        _ahead = null;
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

    /// <summary>The card on show; the same array until the code changes, so callers must not change it.</summary>
    public byte[] GetPixels()
    {
        var index = CurrentIndex();
        if (_shown is not { } shown || !shown.Fits(index, Width, Height))
        {
            shown = _ahead is { } ahead && ahead.Fits(index, Width, Height) ? ahead : Card.Draw(Caption(index), index, Width, Height);
            _shown = shown;
            _ahead = null;
        }
        var pixels = shown.Pixels;
        if (_codes.Count > 1 && _ahead is null)
            _ahead = Card.DrawOnWorker(Caption((index + 1) % _codes.Count), (index + 1) % _codes.Count, Width, Height);
        return pixels;
    }

    private (string? Code, string Caption) Caption(int index) =>
        _codes.Count == 0 ? (null, NoCodesCaption) : (_codes[index], _codes[index]);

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

    /// <summary>One code's card at one frame size, drawn now or on a worker.</summary>
    private sealed class Card
    {
        private readonly (string? Code, string Caption) _face;
        private readonly int _index;
        private readonly int _width;
        private readonly int _height;
        private Task<byte[]>? _drawing;
        private byte[]? _pixels;

        private Card((string? Code, string Caption) face, int index, int width, int height)
        {
            _face = face;
            _index = index;
            _width = width;
            _height = height;
        }

        /// <summary>The pixels, waiting for the worker if it is not done yet.</summary>
        public byte[] Pixels => _pixels ??= Finish();

        public bool Fits(int index, int width, int height) => _index == index && _width == width && _height == height;

        public static Card Draw((string? Code, string Caption) face, int index, int width, int height)
        {
            var card = new Card(face, index, width, height);
            card._pixels = card.Render();
            return card;
        }

        public static Card DrawOnWorker((string? Code, string Caption) face, int index, int width, int height)
        {
            var card = new Card(face, index, width, height);
            card._drawing = Task.Run(card.Render);
            return card;
        }

        private byte[] Render() => DemoCard.Render(_face.Code, _face.Caption, _width, _height);

        private byte[] Finish()
        {
            try
            {
                return BlockingWait.For(_drawing!);
            }
            catch (Exception)
            {
                // Drawn again here, so that a fault surfaces on the frame loop as it would without the worker.
                return Render();
            }
        }
    }
}
