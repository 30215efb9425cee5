namespace Keepsake.Bench.App.Shared;

public enum DrawKind { Rect, RoundedRect, Texture, Text }

/// <summary>
/// One draw call of an app frame as the window makes it, in window pixels (top-left origin): a filled
/// rectangle (rounded with a corner radius), a texture stretched over a rectangle (textures told apart by
/// number), or a line of text of a number of characters at a pixel size.
/// </summary>
public sealed record DrawItem(DrawKind Kind, float X, float Y, float Width, float Height, float Radius = 0, int Texture = -1, int Characters = 0, float FontPixels = 0);
