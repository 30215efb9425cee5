using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Makes its object a viewport: the content object is clipped to the viewport and scrolled by wheel and
/// drag. The content is expected to be a direct child whose pivot is at its top (vertical) or left
/// (horizontal) edge, laid out from there.
/// </summary>
public sealed class ScrollView : Component
{
    public SceneObject? content;
    public bool vertical = true;
    public bool horizontal;

    /// <summary>Scrolls the content by a distance in canvas units (positive y shows what lies further down).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content is null)
        {
            return;
        }

        var p = content.LocalPosition;
        var view = Owner.Size;
        var size = content.Size * new Vector2(content.LocalScale.X, content.LocalScale.Y);
        if (vertical)
        {
            var top = view.Y * (1 - Owner.Pivot.Y) - size.Y * (1 - content.Pivot.Y);
            var maxTravel = Math.Max(0, size.Y - view.Y);
            p.Y = Math.Clamp(p.Y + delta.Y, top, top + maxTravel);
        }
        if (horizontal)
        {
            var left = -view.X * Owner.Pivot.X + size.X * content.Pivot.X;
            var maxTravel = Math.Max(0, size.X - view.X);
            p.X = Math.Clamp(p.X - delta.X, left - maxTravel, left);
        }
        content.LocalPosition = p;
    }
}
