using Keepsake.App.Platform;

namespace Keepsake.App.Feedback;

/// <summary>
/// The banner that tells the visitor how a step that waited or failed ended, without stopping them: it
/// shows one message at a time, coloured by its tone, and hides itself after a few seconds or on a tap.
/// It sits on an object tagged "notice" that stays active, so that any behaviour can reach it. A notice
/// belongs to the page it was raised on: the pages on show once the frame that raised it has settled (a
/// step that raises a notice and then moves on to the next page raises it for that page). When the visitor
/// leaves for another page, or a page or box opens over it, the notice goes.
/// </summary>
public sealed class StatusNotice : Behaviour
{
    public const string NoticeTag = "notice";

    /// <summary>Shown while a notice is up; its image takes the tone's colour.</summary>
    public SceneObject? myBanner;

    /// <summary>Carries the text of the message.</summary>
    public SceneObject? myMessage;

    public Colour infoColor = Colour.FromHex("#5B3CC4");
    public Colour successColor = Colour.FromHex("#13795F");
    public Colour problemColor = Colour.FromHex("#C7432A");

    /// <summary>How long a notice stays when nobody taps it away.</summary>
    public float showSeconds = 5;

    /// <summary>A problem stays at least this long: good news of the same moment must not hide it.</summary>
    public float problemHoldSeconds = 2;

    private float _left;
    private float _shownFor;
    private List<SceneObject>? _page;
    private Action? _onTap;

    /// <summary>The message on show, or "" when the banner is hidden.</summary>
    public string Current => Banner().ActiveSelf ? this.NeedOn<Text>(myMessage, nameof(myMessage)).text : "";

    public NoticeTone CurrentTone { get; private set; }

    /// <summary>
    /// Shows a message, replacing the one on show; a hold of 0 keeps it until the next one or a tap. A tap
    /// on the banner (or Enter on it) runs <paramref name="onTap"/> when given, then hides it.
    /// </summary>
    public void Show(string message, NoticeTone tone, float hold, Action? onTap = null)
    {
        var banner = Banner();
        if (tone != NoticeTone.Problem && banner.ActiveSelf && CurrentTone == NoticeTone.Problem && _shownFor < problemHoldSeconds)
        {
            return;
        }

        this.NeedOn<Text>(myMessage, nameof(myMessage)).text = message;
        if (banner.Get<Image>() is { } image)
        {
            image.color = tone switch
            {
                NoticeTone.Success => successColor,
                NoticeTone.Problem => problemColor,
                _ => infoColor,
            };
        }

        CurrentTone = tone;
        _left = hold;
        _shownFor = 0;
        _page = null;
        _onTap = onTap;
        banner.SetActive(true);
    }

    public void Show(string message, NoticeTone tone) => Show(message, tone, showSeconds);

    /// <summary>Bound to a tap on the banner: runs the notice's own action, if it has one, and hides it.</summary>
    public void Dismiss()
    {
        var banner = Banner();
        var action = banner.ActiveSelf ? _onTap : null;
        _onTap = null;
        banner.SetActive(false);
        action?.Invoke();
    }

    protected internal override void OnFrame()
    {
        var banner = Banner();
        if (!banner.ActiveSelf)
        {
            return;
        }

        if (_page is null)
        {
            _page = PagesOnShow();
        }
        else if (!_page.SequenceEqual(PagesOnShow()))
        {
            banner.SetActive(false);
            return;
        }
        _shownFor += DeltaTime;
        if (_left <= 0)
        {
            return;
        }

        _left -= DeltaTime;
        if (_left <= 0)
        {
            banner.SetActive(false);
        }
    }

    /// <summary>The objects beside the banner's own that are on show now: the pages and boxes it lies over.</summary>
    private List<SceneObject> PagesOnShow()
    {
        var pages = new List<SceneObject>();
        if (Owner.Parent is not { } parent)
        {
            return pages;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!ReferenceEquals(child, Owner) && child.ActiveSelf)
            {
                pages.Add(child);
            }
        }
        return pages;
    }

    private SceneObject Banner() => this.Need(myBanner, nameof(myBanner));
}
