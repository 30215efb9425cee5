using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A waiting text (on its own object) that grows dots: every <see cref="tm"/> seconds a "." is added,
/// and after the fourth step the text starts again from <see cref="myString"/>.
/// </summary>
public sealed class AddPoints : Behaviour
{
    public float tm = 0.5f;
    private int i;
    public string myString = "Searching QR code";
    private float myt;

    protected internal override void OnFirstActive() => Owner.Require<Text>().text = myString;

    protected internal override void OnFrame()
    {
        myt += DeltaTime;
        if (myt <= tm)
        {
            return;
        }

        myt = 0;
        var text = Owner.Require<Text>();
        if (i < 4)
        {
            text.text += ".";
        }
        else
        {
            i = 0;
            text.text = myString;
        }
        // Raised after the reset too, so later cycles show one to three dots.
        i++;
    }
}
