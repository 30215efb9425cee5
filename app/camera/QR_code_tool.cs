using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// A diagnostic scanner: once a second it decodes its feed and writes any code to the on-screen debug
/// console. It never pauses, so a tester sees every attempt.
/// </summary>
public sealed class QR_code_tool : Behaviour
{
    public PictureView? raw_image_video;

    /// <summary>The feed it decodes; the tool makes none itself, a host or another behaviour gives it one.</summary>
    public ICameraFeed? cam_texture;

    public float interval_time = 1f;
    public float time_stamp;

    protected internal override void OnFirstActive() =>
        Runtime.ConfirmBox.OpenSingle("confirm box", "No camera detected", "cancel", "OK",
            () => { }, () => Log.Info("yes button has been clicked!"));

    protected internal override void OnFrame()
    {
        time_stamp += DeltaTime;
        if (!(time_stamp > interval_time))
            return;
        time_stamp = 0;
        try
        {
            var feed = this.Need(cam_texture, nameof(cam_texture));
            var decoder = Runtime.Services.QrDecoders.Create();
            var text = decoder.Decode(feed.GetPixels(), feed.Width, feed.Height);
            if (text is not null)
                Runtime.DebugConsole.Show("DECODED TEXT FROM QR: " + text, 48);
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
        }
    }
}
