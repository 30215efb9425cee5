namespace Keepsake.App.Platform;

/// <summary>A rectangle in pixels, from its lower-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
