namespace Keepsake.App.Platform;

/// <summary>A source of input, read once at the start of every frame.</summary>
public interface IPointerInput
{
    InputFrame Poll();
}
