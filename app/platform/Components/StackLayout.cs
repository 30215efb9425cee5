using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Places the active children one after another from the top (vertical) or the left (horizontal) edge of
/// its object, each at its own size, with spacing and padding. Runs on every frame before drawing.
/// </summary>
public sealed class StackLayout : Component
{
    public bool vertical = true;
    public float spacing;
    public float padding;

    /// <summary>Whether inactive children keep their place (so an item's slot does not move when others hide).</summary>
    public bool keepInactiveSlots;

    public void Arrange()
    {
        var o = Owner;
        var cursor = padding;
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf && !keepInactiveSlots)
            {
                continue;
            }

            var size = child.Size * new Vector2(child.LocalScale.X, child.LocalScale.Y);
            var p = child.LocalPosition;
            if (vertical)
            {
                var top = o.Size.Y * (1 - o.Pivot.Y);
                p.Y = top - cursor - size.Y * (1 - child.Pivot.Y);
                p.X = o.Size.X * (0.5f - o.Pivot.X) + size.X * (child.Pivot.X - 0.5f);
                cursor += size.Y + spacing;
            }
            else
            {
                var left = -o.Size.X * o.Pivot.X;
                p.X = left + cursor + size.X * child.Pivot.X;
                p.Y = o.Size.Y * (0.5f - o.Pivot.Y) + size.Y * (child.Pivot.Y - 0.5f);
                cursor += size.X + spacing;
            }
            child.LocalPosition = p;
        }
    }
}
