namespace Keepsake.App.Platform;

/// <summary>Reveals its object's subtree up to a cut-off level from 0 (nothing) to 1 (all), bottom to top.</summary>
public sealed class SoftMask : Component
{
    public float cutOff = 1f;
}
