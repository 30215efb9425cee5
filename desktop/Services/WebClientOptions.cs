using Keepsake.Desktop.Settings;

namespace Keepsake.Desktop.Services;

/// <summary>The limits of <see cref="HttpWebClient"/>: deadlines, body caps and redirects.</summary>
public sealed record WebClientOptions
{
    public static readonly TimeSpan DefaultAnswerDeadline = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DefaultPictureDeadline = TimeSpan.FromSeconds(30);

    /// <summary>The limits the settings choose; the others as they are by default.</summary>
    public static WebClientOptions From(DesktopSettings settings) => new()
    {
        AnswerDeadline = settings.AnswerDeadline,
        PictureDeadline = settings.PictureDeadline,
    };

    /// <summary>Time for a whole protocol answer (count, links, check-in, sync), from sending to its last byte.</summary>
    public TimeSpan AnswerDeadline { get; init; } = DefaultAnswerDeadline;

    /// <summary>Time for a whole picture answer, decoding not included.</summary>
    public TimeSpan PictureDeadline { get; init; } = DefaultPictureDeadline;

    /// <summary>Largest protocol answer read; the app's answers are a few kilobytes.</summary>
    public long MaxAnswerBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// Largest picture answer read. A reward picture is shown as at most its 450 x 450 square, and the
    /// largest honest file of that square is a PNG of noise in 16-bit RGBA: 1.62 MB (8-bit RGBA 0.81 MB,
    /// a JPEG at quality 100 under 0.3 MB). 2 MB leaves room for a colour profile and metadata; a larger
    /// picture is cut to the square anyway. Skia's time to decode a PNG grows with the square of an
    /// extra chunk's size, so a cap far above honest files lets one picture hold a worker for a minute.
    /// </summary>
    public long MaxPictureBytes { get; init; } = 2L * 1024 * 1024;

    /// <summary>
    /// Bytes that all protocol answers in flight may hold together; more than their cap. Apart from the
    /// pictures' budget, so that no answer ever waits behind pictures from a host that stalls.
    /// </summary>
    public long MaxAnswerBytesInFlight { get; init; } = 8L * 1024 * 1024;

    /// <summary>Bytes that all pictures in flight may hold together; more than their cap.</summary>
    public long MaxPictureBytesInFlight { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// Memory that the decoders of pictures may hold together, counted from each picture's header
    /// (<see cref="DecoderMemory"/>): one 4096 x 4096 progressive JPEG or interlaced PNG at a time, or
    /// many pictures decoded line by line into the shown square.
    /// </summary>
    public long MaxDecoderBytesInFlight { get; init; } = 64L * 1024 * 1024;

    /// <summary>Redirects followed for one request: a protocol answer's only to the same scheme, host and port.</summary>
    public int MaxRedirects { get; init; } = 3;
}
