namespace Keepsake.App.Platform;

/// <summary>One RGBA pixel, 8 bits per channel.</summary>
public readonly record struct Colour32(byte r, byte g, byte b, byte a);
