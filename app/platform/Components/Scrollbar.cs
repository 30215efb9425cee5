namespace Keepsake.App.Platform;

/// <summary>A bar with a handle at a value from 0 to 1.</summary>
public sealed class Scrollbar : Component
{
    private float _value;

    public Colour trackColor = new(0.85f, 0.85f, 0.9f, 1f);
    public Colour handleColor = new(0.3f, 0.3f, 0.8f, 1f);

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }
}
