using System.Numerics;

namespace Keepsake.App.Platform;

/// <summary>
/// Places the children in rows of a fixed column count from the top-left corner of its object, every
/// cell at the cell size; runs on every frame before drawing.
/// </summary>
public sealed class GridLayout : Component
{
    public int columns = 3;
    public Vector2 cellSize = new(300, 300);
    public Vector2 spacing;
    public float padding;

    public void Arrange()
    {
        var o = Owner;
        var left = -o.Size.X * o.Pivot.X + padding;
        var top = o.Size.Y * (1 - o.Pivot.Y) - padding;
        var usedWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        left += Math.Max(0, (o.Size.X - 2 * padding - usedWidth) / 2);
        var i = 0;
        foreach (var child in o.Children)
        {
            var col = i % columns;
            var row = i / columns;
            child.Size = cellSize;
            child.LocalPosition = new Vector3(
                left + col * (cellSize.X + spacing.X) + cellSize.X * child.Pivot.X,
                top - row * (cellSize.Y + spacing.Y) - cellSize.Y * (1 - child.Pivot.Y),
                child.LocalPosition.Z);
            i++;
        }
    }
}
