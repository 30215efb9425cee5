using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A pop-up that rises (its own object) to the shown mark and sinks (<see cref="myPopup"/>) to the hidden
/// mark, frame-rate independent and ending exactly on the mark.
/// </summary>
public sealed class PopupWindow : Behaviour
{
    public SceneObject? startobj;
    public SceneObject? endobj;
    public float spd = 10;
    public string status = "";
    public SceneObject? myPopup;

    public void HideOnClick() => status = "down";

    protected internal override void OnFrame()
    {
        if (status == "up")
        {
            Log.Info(".......");
            var p = Owner.Position;
            p.Y += spd * DeltaTime;
            var mark = Mark(endobj, nameof(endobj)).Position.Y;
            if (p.Y > mark)
            {
                p.Y = mark;
                status = "";
            }
            Owner.Position = p;
        }
        if (status == "down")
        {
            var popup = Mark(myPopup, nameof(myPopup));
            var p = popup.Position;
            p.Y -= spd * DeltaTime;
            var mark = Mark(startobj, nameof(startobj)).Position.Y;
            if (p.Y < mark)
            {
                p.Y = mark;
                status = "";
            }
            popup.Position = p;
        }
    }

    private SceneObject Mark(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException($"{nameof(PopupWindow)} on '{Owner.Path}' has no {field}");
}
