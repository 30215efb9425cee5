using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A pop-up that rises (its own object) to the shown mark and sinks (<see cref="myPopup"/>) to the hidden
/// mark, frame-rate independent and ending exactly on the mark. Motion pauses while the object is off.
/// </summary>
public sealed class PopupWindow : Behaviour
{
    public SceneObject? startobj;
    public SceneObject? endobj;
    public float spd = 10;
    public string status = "";
    public SceneObject? myPopup;

    /// <summary>Starts the sinking motion; the next frame tick lowers <see cref="myPopup"/>.</summary>
    public void HideOnClick() => status = "down";

    protected internal override void OnFrame()
    {
        if (status == "up")
        {
            Log.Info(".......");
            var shown = this.Need(endobj, nameof(endobj)).Position.Y;
            var y = Owner.Position.Y + spd * DeltaTime;
            if (y > shown)
            {
                y = shown;
                status = "";
            }
            Owner.SetWorldY(y);
        }
        if (status == "down")
        {
            var popup = this.Need(myPopup, nameof(myPopup));
            var hidden = this.Need(startobj, nameof(startobj)).Position.Y;
            var y = popup.Position.Y - spd * DeltaTime;
            if (y < hidden)
            {
                y = hidden;
                status = "";
            }
            popup.SetWorldY(y);
        }
    }
}
