namespace Keepsake.Desktop.Window;

public enum DrawCallKind { Rect, RoundedRect, Texture, Text, Clip }

/// <summary>
/// One call the renderer made, in window pixels (top-left origin): a filled rectangle (a rounded one with
/// its corner radius), a texture stretched over a rectangle, a line of text (characters and pixel size at
/// its top-left), or a new scissor rectangle for the calls after it.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind, float X, float Y, float Width, float Height,
    float Radius = 0, uint TextureId = 0, int TextureWidth = 0, int TextureHeight = 0, int Characters = 0, float FontPixels = 0);
