namespace Keepsake.App.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A text drawn inside its object's rectangle, wrapped at its width.</summary>
public sealed class Text : Component
{
    public string text = "";
    public Colour color = Colour.Black;
    public float fontSize = 36;
    public TextAlign align = TextAlign.Center;
    public bool bold;
}
