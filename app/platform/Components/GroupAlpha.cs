namespace Keepsake.App.Platform;

/// <summary>An opacity from 0 to 1 applied to its object and everything below it.</summary>
public sealed class GroupAlpha : Component
{
    public float alpha = 1f;

    /// <summary>When false, presses pass through the whole group.</summary>
    public bool interactable = true;
}
