using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Motion;

/// <summary>
/// A share switch drawn as a scrollbar (on its own object) with a fill image: shows one share setting
/// of the player record when it first becomes active, toggles and saves it on request, and animates
/// fill and scrollbar between their ends. A new toggle ends the animation in progress, so the fill
/// always comes to rest at the end that matches the current state.
/// </summary>
public sealed class ScrollOnBut : Behaviour
{
    public bool status;
    public SceneObject? myFill;
    public float spd = 100;
    private float cnt;
    public int myNum;

    private TaskHandle? _fill;

    protected internal override void OnFirstActive()
    {
        if (!this.Records().playerParams.myShareSetting[myNum])
        {
            return;
        }

        status = true;
        StartFill();
    }

    /// <summary>Inverts the switch, starts its animation, stores the state as share setting i and saves the record.</summary>
    public void ChangeStatus(int i)
    {
        status = !status;
        StartFill();
        this.Records().playerParams.myShareSetting[i] = status;
        this.Records().Save();
    }

    private void StartFill()
    {
        StopTask(_fill);
        _fill = StartTask(goFill(), nameof(goFill));
    }

    private IEnumerator<Wait> goFill()
    {
        var fill = this.Need(myFill, nameof(myFill)).Require<Image>();
        var bar = Owner.Require<Scrollbar>();
        if (status)
        {
            Show(0f);
            while (cnt < 1f)
            {
                Show(Math.Min(1f, cnt + spd * DeltaTime));
                yield return Wait.NextFrame;
            }
        }
        else
        {
            Show(1f);
            while (cnt > 0f)
            {
                Show(Math.Max(0f, cnt - spd * DeltaTime));
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.NextFrame;

        void Show(float value)
        {
            cnt = value;
            fill.fillAmount = value;
            bar.value = value;
        }
    }
}
