using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A soft-mask pulse over a text (both on its own object): the cut-off level swings between 0 and 1
/// while <see cref="activestate"/> is on, and pauses while the object is off.
/// </summary>
public sealed class BeautTextSetting : Behaviour
{
    public bool activestate = true;
    public float spd = 1;
    private int dir = 1;
    private float mypart;

    protected internal override void OnFirstActive() => Owner.Require<SoftMask>().cutOff = 0f;

    protected internal override void OnFrame()
    {
        if (!activestate)
        {
            return;
        }

        mypart += spd * dir * DeltaTime;
        if (mypart > 1f)
        {
            mypart = 1f;
            dir = -1;
        }
        else if (mypart < 0f)
        {
            mypart = 0f;
            dir = 1;
        }
        Owner.Require<SoftMask>().cutOff = mypart;
    }
}
