using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// Says on the scanner page what the visitor should know about the camera feed (the webcam asked for is
/// missing, say) in place of the page's usual hint, and brings the hint back when there is nothing to say.
/// </summary>
public sealed class FeedNotice : Behaviour
{
    /// <summary>Carries the <see cref="Read_qr_code"/> whose feed is asked.</summary>
    public SceneObject? myScanner;

    /// <summary>The hint line the notice takes over.</summary>
    public Text? myText;

    private string? _hint;

    protected internal override void OnFrame()
    {
        var text = this.Need(myText, nameof(myText));
        _hint ??= text.text;
        var notice = this.NeedOn<Read_qr_code>(myScanner, nameof(myScanner)).Feed?.Notice;
        var shown = string.IsNullOrEmpty(notice) ? _hint : notice;
        if (text.text != shown)
        {
            text.text = shown;
        }
    }
}
