namespace Keepsake.Desktop.Qr;

/// <summary>A rectangle of a frame in whole pixels, rows counted from the top.</summary>
internal readonly record struct PixelRegion(int X, int Y, int Width, int Height);
