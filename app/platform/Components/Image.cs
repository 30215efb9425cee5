namespace Keepsake.App.Platform;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>An image: a sprite (or a plain rectangle without one) tinted by a colour, cut by a fill amount.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Colour color = Colour.White;

    /// <summary>0 to 1: how much of the image shows along the fill method.</summary>
    public float fillAmount = 1f;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Corner radius in canvas units for the plain rectangle look.</summary>
    public float cornerRadius;

    /// <summary>Whether the image alone makes its object a target for presses (buttons always are).</summary>
    public bool raycastTarget = true;
}
