using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Camera;

/// <summary>
/// A virtual camera that shows check-in codes one after another, each for a few seconds of play time, on
/// a printed card with the code as its caption. Frames have the requested size (1000 x 1000 unless asked).
/// A card takes tens of milliseconds to draw, so every card is drawn on a worker and the frame loop only
/// swaps it in once drawn: until then the card before stays on show (a plain grey frame at the start or
/// after a size change), as a camera's picture lags a moment behind what it films.
/// </summary>
internal sealed class DemoCodeFeed : ICameraFeed
{
    /// <summary>The card's caption without codes to show: what there is, then what a visitor can do.</summary>
    public const string NoCodesCaption = "No camera found: Type the code instead";

    private const byte BlankGrey = 0x80;

    private readonly IReadOnlyList<string> _codes;
    private readonly double _secondsPerCode;
    private readonly Func<double> _clock;
    private readonly Func<Func<byte[]>, Task<byte[]>> _drawOnWorker;
    // Only the card on show and the one being drawn are kept: each is a whole frame, and an event has many codes.
    private Card? _shown;
    private Card? _drawing;
    private byte[]? _blank;
    private double _playedBefore;
    private double _playStart;
    private int _lastShown = -1;
    private int _frameNumber;

    /// <param name="clock">Seconds from any fixed start; tests pass their own to step through the codes.</param>
    /// <param name="notice">What the scanner says about this feed (why it stands in for the camera asked for).</param>
    /// <param name="drawOnWorker">Runs a card's drawing away from the frame loop; a worker of the thread pool unless given.</param>
    public DemoCodeFeed(IReadOnlyList<string> codes, double secondsPerCode, Func<double>? clock = null, string? notice = null,
        Func<Func<byte[]>, Task<byte[]>>? drawOnWorker = null)
    {
        Notice = notice;
        _codes = codes;
        _secondsPerCode = secondsPerCode > 0 ? secondsPerCode : 4;
        var watch = Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        _drawOnWorker = drawOnWorker ?? Task.Run;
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

    public void RequestSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        _shown = null;
        _drawing = null;
        _blank = null;
        _frameNumber++;
    }

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        _playStart = _clock();
        IsPlaying = true;
        _frameNumber++;
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        _playedBefore += _clock() - _playStart;
        IsPlaying = false;
    }

    /// <summary>The frame on show; the same array until it changes, so callers must not change it. Never waits for a drawing.</summary>
    public byte[] GetPixels()
    {
        var index = CurrentIndex();
        if (_shown is not { } shown || !shown.Fits(index, Width, Height))
        {
            if (_drawing is null || !_drawing.Fits(index, Width, Height))
            {
                _drawing = Draw(index);
            }

            if (_drawing.Drawn is not { } pixels)
            {
                return _shown?.Drawn ?? Blank();
            }

            _shown = shown = new Card(index, Width, Height, Task.FromResult(pixels));
            _drawing = null;
            _frameNumber++;
        }
        // The next code's card is drawn while this one is on show, so that it is ready when its turn comes.
        if (_codes.Count > 1 && _drawing is null)
        {
            _drawing = Draw((index + 1) % _codes.Count);
        }

        return shown.Drawn!;
    }

    private (string? Code, string Caption) Caption(int index) =>
        _codes.Count == 0 ? (null, NoCodesCaption) : (_codes[index], _codes[index]);

    private Card Draw(int index)
    {
        var (code, caption) = _codes.Count == 0 ? (null, "No camera: set a camera source") : (_codes[index], _codes[index]);
        var (width, height) = (Width, Height);
        return new Card(index, width, height, _drawOnWorker(() => DemoCard.Render(code, caption, width, height)));
    }

    private byte[] Blank()
    {
        if (_blank is null)
        {
            _blank = new byte[Width * Height * 4];
            for (var i = 0; i < _blank.Length; i += 4)
            {
                (_blank[i], _blank[i + 1], _blank[i + 2], _blank[i + 3]) = (BlankGrey, BlankGrey, BlankGrey, 0xFF);
            }
        }
        return _blank;
    }

    private int CurrentIndex()
    {
        if (_codes.Count == 0)
        {
            return 0;
        }

        var played = _playedBefore + (IsPlaying ? _clock() - _playStart : 0);
        var index = (int)(Math.Max(0, played) / _secondsPerCode) % _codes.Count;
        if (index != _lastShown)
        {
            _lastShown = index;
            _frameNumber++;
        }
        return index;
    }

    /// <summary>One code's card at one frame size, drawn or being drawn.</summary>
    private sealed class Card(int index, int width, int height, Task<byte[]> drawing)
    {
        public bool Fits(int at, int w, int h) => index == at && width == w && height == h;

        /// <summary>The pixels once drawn, null while the worker draws; a drawing that failed throws here, on the frame loop.</summary>
        public byte[]? Drawn
        {
            get
            {
                if (!drawing.IsCompleted)
                {
                    return null;
                }

                if (drawing.IsFaulted)
                {
                    ExceptionDispatchInfo.Throw(drawing.Exception!.InnerException!);
                }
#pragma warning disable RS0030 // Read only once the drawing has completed: no wait.
                return drawing.Result;
#pragma warning restore RS0030
            }
        }
    }
}
