using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// Gives the diagnostic scanner, which makes no feed of its own, the platform's default camera while the
/// diagnostics page is shown, and shows that feed in a picture view. The feed stops when the page goes.
/// </summary>
public sealed class DiagnosticFeed : Behaviour
{
    public QR_code_tool? scanner;
    public PictureView? view;
    public int requestWidth = 1280;
    public int requestHeight = 720;

    private ICameraFeed? _feed;

    protected internal override void OnActivated()
    {
        var tool = this.Need(scanner, nameof(scanner));
        _feed = Runtime.Services.Cameras.CreateDefault();
        _feed.RequestSize(requestWidth, requestHeight);
        _feed.Play();
        tool.cam_texture = _feed;
        view?.Show(_feed);
    }

    protected internal override void OnDeactivated()
    {
        _feed?.Stop();
        _feed = null;
    }
}
