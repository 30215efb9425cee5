using Keepsake.App.Platform;

namespace Keepsake.Desktop.Window;

/// <summary>The frame just drawn, handed to <see cref="WindowOptions.AfterFrame"/> before it is shown.</summary>
public sealed class WindowFrame
{
    private readonly WindowSession _session;

    internal WindowFrame(WindowSession session)
    {
        _session = session;
    }

    /// <summary>Frames drawn so far, counting this one (the first is 1).</summary>
    public long Number => _session.FrameNumber;

    public AppRuntime Runtime => _session.Runtime;

    public WindowMetrics Metrics => _session.Metrics;

    /// <summary>Textures currently held for pictures and feeds.</summary>
    internal int TextureCount => _session.TextureCount;

    /// <summary>Pictures this frame left undrawn, waiting for the texture upload budget of the next frames.</summary>
    internal int DeferredPictures => _session.Textures.DeferredInFrame;

    /// <summary>Time this frame spent making picture textures.</summary>
    internal TimeSpan UploadTime => _session.Textures.UploadTimeInFrame;

    /// <summary>Asks for the draw calls of the next frame, to be read from <see cref="RecordedDrawCalls"/> after it.</summary>
    public void RecordNextFrame() => _session.RecordNextFrame();

    /// <summary>The calls of the last frame recorded, in the order made; null before any.</summary>
    public IReadOnlyList<DrawCall>? RecordedDrawCalls => _session.Recorded;

    /// <summary>Ends the window loop after this frame.</summary>
    public void Close() => _session.RequestClose();
}
