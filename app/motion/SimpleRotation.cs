using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>A constant spin about the axis facing the viewer; positive speeds turn counter-clockwise.</summary>
public sealed class SimpleRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float spd = 10;

    protected internal override void OnFrame() =>
        // Kept within one turn so that a long-running spin keeps its precision.
        Owner.LocalRotation = (Owner.LocalRotation + spd * DeltaTime) % 360f;
}
