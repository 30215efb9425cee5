using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// The scanner page: shows the live feed and, about ten times a second, looks for a QR code in it (the
/// attempt may run on a worker; its verdict is taken in the first frame after it ends). A found
/// code pauses reading, plays a sound and opens a confirm box with the code; either button resumes
/// reading. A failed attempt pauses reading until the page is entered again. A code the visitor cancelled
/// is not offered again while it stays in view, for up to <see cref="DeclinedSeconds"/>, and after a cancel
/// no code is offered for <see cref="QuietSeconds"/>: time to reach "Enter code" or the way back.
/// </summary>
public sealed class Read_qr_code : Behaviour
{
    public PictureView? raw_image_video;
    public AudioSource? audio_source;
    private ICameraFeed? cam_texture;

    /// <summary>Decoding is allowed.</summary>
    public bool is_reading;

    /// <summary>The feed of the current activation exists.</summary>
    public bool isdone;

    public Text? debugInfo;

    /// <summary>Minimum seconds of reading time between two decode attempts.</summary>
    public float interval_time = 0.1f;

    /// <summary>Reading time accumulated since the last attempt.</summary>
    public float time_stamp;

    /// <summary>How long a cancelled code still in view stays unoffered.</summary>
    public const double DeclinedSeconds = 3;

    /// <summary>How long after a cancel no code at all is offered.</summary>
    public const double QuietSeconds = 1;

    /// <summary>A cancelled code unseen for this long has left the view, and is offered when it comes back.</summary>
    public const double GoneSeconds = 0.5;

    private string? _offered;
    private string? _declined;
    private double _declinedAt;
    private double _declinedSeen;
    private double _quietUntil;

    // The attempt on a worker whose verdict the frame loop waits for; one at a time.
    private QrDecodeRequest? _attempt;

    /// <summary>The feed of the current activation, once the start task has made it.</summary>
    public ICameraFeed? Feed => cam_texture;

    protected internal override void OnActivated()
    {
        isdone = false;
        _declined = null;
        _quietUntil = 0;
        StartTask(start_webcam(), nameof(start_webcam));
    }

    protected internal override void OnDeactivated()
    {
        // The start task has already ended with the page, so a pending start never creates a feed.
        cam_texture?.Stop();
        // A box left open by the way back would offer the code over the next page: leaving answers "cancel".
        if (isdone && !is_reading && Runtime.Tree is { } tree)
        {
            ConfirmBoxView.DismissAllUnder(tree.FindByTag("canvas") ?? tree.Root);
        }
    }

    protected internal override void OnFrame() => DecodeStep();

    /// <summary>Steps the view's size by 10 for "w+", "w-", "h+", "h-" and refreshes the debug line for any argument.</summary>
    public void PressInc(string s)
    {
        var view = this.Need(raw_image_video, nameof(raw_image_video)).Owner;
        var size = view.Size;
        switch (s)
        {
            case "w+": size.X += 10; break;
            case "w-": size.X -= 10; break;
            case "h+": size.Y += 10; break;
            case "h-": size.Y -= 10; break;
        }
        view.Size = size;
        WriteDebugLine();
    }

    /// <summary>
    /// Started on every activation: after a short settling wait, makes a new feed at 1000 x 1000, lays the
    /// view out for the running platform and lets reading begin.
    /// </summary>
    public IEnumerator<Wait> start_webcam()
    {
        yield return Wait.Seconds(0.11);
        cam_texture = Runtime.Services.Cameras.CreateDefault();
        isdone = true;
        cam_texture.RequestSize(1000, 1000);
        cam_texture.Play();

        var device = Runtime.Services.Device;
        Log.Info(device.PlatformName);
        var view = this.Need(raw_image_video, nameof(raw_image_video));
        ScannerLayout.Apply(view.Owner, device.Platform, device.ScreenWidth, cam_texture.Width, cam_texture.Height);
        if (device.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            WriteDebugLine();
        }

        view.Show(cam_texture);
        is_reading = true;
        yield return Wait.NextFrame;
    }

    private void DecodeStep()
    {
        if (!isdone || !is_reading)
        {
            // A verdict on a frame from before the pause would offer a code nobody is pointing at now.
            _attempt = null;
            return;
        }
        time_stamp += DeltaTime;
        try
        {
            if (_attempt is not null && (!_attempt.IsDone || TakeVerdict()))
            {
                return;
            }

            if (!(time_stamp > interval_time))
            {
                return;
            }
            // The excess is dropped: a slow frame does not buy a quicker next attempt.
            time_stamp = 0;
            Log.Info("reading");
            var feed = this.Need(cam_texture, "camera feed");
            if (Runtime.Time < _quietUntil)
            {
                return;
            }

            _attempt = Runtime.Services.QrDecoders.Start(feed.GetPixels(), feed.Width, feed.Height);
            if (_attempt.IsDone)
            {
                TakeVerdict();
            }
        }
        catch (Exception ex)
        {
            _attempt = null;
            Log.Warning(ex.Message);
            is_reading = false;
        }
    }

    /// <summary>Takes the finished attempt's verdict; true when it offered a code.</summary>
    private bool TakeVerdict()
    {
        var text = _attempt!.Text;
        _attempt = null;
        if (StillDeclined(text) || text is null)
        {
            return false;
        }

        _offered = text;
        Runtime.ConfirmBox.Open("detect qr code", text, "cancel", "jump to link", OnCancel, OnConfirm);
        Log.Info("DECODED TEXT FROM QR: " + text);
        is_reading = false;
        this.Need(audio_source, nameof(audio_source)).Play();
        return true;
    }

    private void OnCancel()
    {
        _declined = _offered;
        _declinedAt = _declinedSeen = _quietUntil = Runtime.Time;
        _quietUntil += QuietSeconds;
        is_reading = true;
    }

    /// <summary>Whether a read is the cancelled code still in view; forgets that code once it left the view or its time is up.</summary>
    private bool StillDeclined(string? read)
    {
        if (_declined is null)
        {
            return false;
        }

        var now = Runtime.Time;
        if (read == _declined && now - _declinedAt < DeclinedSeconds)
        {
            _declinedSeen = now;
            return true;
        }
        if (read is not null || now - _declinedSeen > GoneSeconds || now - _declinedAt >= DeclinedSeconds)
        {
            _declined = null;
        }

        return false;
    }

    private void OnConfirm()
    {
        Log.Info("jump to link");
        is_reading = true;
    }

    private void WriteDebugLine()
    {
        var view = this.Need(raw_image_video, nameof(raw_image_video)).Owner;
        this.Need(debugInfo, nameof(debugInfo)).text = ScannerLayout.DebugLine(
            Runtime.Services.Device.ScreenWidth, cam_texture?.Width ?? 0, cam_texture?.Height ?? 0, view.Size);
    }
}
