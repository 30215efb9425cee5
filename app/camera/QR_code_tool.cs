using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// A diagnostic scanner: once a second it decodes its feed and writes any code to the on-screen debug
/// console. It never pauses, so a tester sees every attempt; one attempt runs at a time.
/// </summary>
public sealed class QR_code_tool : Behaviour
{
    public PictureView? raw_image_video;

    /// <summary>The feed it decodes; the tool makes none itself, a host or another behaviour gives it one.</summary>
    public ICameraFeed? cam_texture;

    public float interval_time = 1f;
    public float time_stamp;

    private QrDecodeRequest? _attempt;

    protected internal override void OnFirstActive() =>
        Runtime.ConfirmBox.OpenSingle("confirm box", "No camera detected", "cancel", "OK",
            () => { }, () => Log.Info("yes button has been clicked!"));

    protected internal override void OnFrame()
    {
        time_stamp += DeltaTime;
        try
        {
            // The attempt may run on a worker: its verdict is taken in the first frame after it ends.
            if (_attempt is not null)
            {
                if (!_attempt.IsDone)
                {
                    return;
                }

                Show();
            }
            if (!(time_stamp > interval_time))
            {
                return;
            }

            time_stamp = 0;
            var feed = this.Need(cam_texture, nameof(cam_texture));
            _attempt = Runtime.Services.QrDecoders.Start(feed.GetPixels(), feed.Width, feed.Height);
            if (_attempt.IsDone)
            {
                Show();
            }
        }
        catch (Exception ex)
        {
            _attempt = null;
            Log.Warning(ex.Message);
        }
    }

    private void Show()
    {
        var text = _attempt!.Text;
        _attempt = null;
        if (text is not null)
        {
            Runtime.DebugConsole.Show("DECODED TEXT FROM QR: " + text, 48);
        }
    }
}
