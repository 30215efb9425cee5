using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// An endless pulse of the alpha of a list of images, started once when it first becomes active. The
/// alpha never leaves 0 to 1; at either end the direction turns on the same pass.
/// </summary>
public sealed class ChangeAlfa : Behaviour
{
    public float myspeed = 10;
    public float spd = 1;
    public float dir = -1;
    public SceneObject[] myObj = [];

    protected internal override void OnFirstActive() => StartTask(myAlfaChange(), nameof(myAlfaChange));

    private IEnumerator<Wait> myAlfaChange()
    {
        while (true)
        {
            spd += DeltaTime * myspeed * dir;
            if (spd < 0)
            {
                spd = 0;
                dir = 1;
            }
            if (spd > 1)
            {
                spd = 1;
                dir = -1;
            }
            foreach (var o in myObj)
            {
                var image = o.Require<Image>();
                image.color = image.color with { a = spd };
            }
            yield return Wait.NextFrame;
        }
    }
}
