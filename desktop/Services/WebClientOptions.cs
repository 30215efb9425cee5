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

    /// <summary>Largest picture answer read.</summary>
    public long MaxPictureBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Bytes that all requests in flight may hold together; more than either cap.</summary>
    public long MaxBytesInFlight { get; init; } = 64L * 1024 * 1024;

    /// <summary>Redirects followed for one request, each only to the same scheme, host and port.</summary>
    public int MaxRedirects { get; init; } = 3;
}
