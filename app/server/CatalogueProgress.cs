using System.Globalization;
using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>
/// Shows a sign-in's download on home: first that the server is asked, then "3 of 7 rewards" with a bar
/// that fills as the pictures arrive, then how it ended, for a moment, before it hides again.
/// </summary>
public sealed class CatalogueProgress : Behaviour
{
    public const string Connecting = "Connecting to the event server…";

    /// <summary>Shown while a download is under way and for a moment after it ended.</summary>
    public SceneObject? myPanel;

    /// <summary>Carries the image whose fill amount shows the share of pictures settled.</summary>
    public SceneObject? myFill;

    /// <summary>Carries the text that says how far the download is.</summary>
    public SceneObject? myLabel;

    /// <summary>How long the finished state stays before the panel hides.</summary>
    public float doneSeconds = 2;

    private int _total;
    private int _arrived;
    private int _missed;
    private TaskHandle? _hiding;

    public int Total => _total;
    public int Arrived => _arrived;
    public int Missed => _missed;
    public string Label => this.NeedOn<Text>(myLabel, nameof(myLabel)).text;

    /// <summary>The server is being asked how many rewards there are.</summary>
    public void Begin()
    {
        StopTask(_hiding);
        _total = _arrived = _missed = 0;
        Panel().SetActive(true);
        Draw(Connecting, 0);
    }

    /// <summary>The number of pictures to wait for is known.</summary>
    public void Expect(int total)
    {
        _total = total;
        _arrived = _missed = 0;
        if (total == 0)
        {
            Finish();
        }
        else
        {
            Draw(Counted(), 0);
        }
    }

    /// <summary>One picture arrived or could not be had.</summary>
    public void Settled(bool arrived)
    {
        if (_arrived + _missed >= _total)
        {
            return;
        }

        if (arrived)
        {
            _arrived++;
        }
        else
        {
            _missed++;
        }

        if (_arrived + _missed == _total)
        {
            Finish();
        }
        else
        {
            Draw(Counted(), (float)(_arrived + _missed) / _total);
        }
    }

    /// <summary>The download ended early (no answer, nothing to fetch): the panel goes at once.</summary>
    public void Cancel()
    {
        StopTask(_hiding);
        Panel().SetActive(false);
    }

    private void Finish()
    {
        var text = _missed == 0
            ? (_total == 1 ? "Your reward is ready" : $"All {N(_total)} rewards ready")
            : $"{N(_arrived)} of {N(_total)} rewards ready; {N(_missed)} could not be loaded";
        Draw(text, 1);
        StopTask(_hiding);
        _hiding = StartTask(HideLater(), nameof(HideLater));
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(doneSeconds);
        Panel().SetActive(false);
    }

    private string Counted() => $"{N(_arrived)} of {N(_total)} rewards";

    private void Draw(string text, float share)
    {
        this.NeedOn<Text>(myLabel, nameof(myLabel)).text = text;
        this.NeedOn<Image>(myFill, nameof(myFill)).fillAmount = share;
    }

    private SceneObject Panel() => this.Need(myPanel, nameof(myPanel));

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
