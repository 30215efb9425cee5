namespace Keepsake.Desktop.Qr;

/// <summary>A finder pattern a pass saw: its centre and its estimated module size, in that pass's pixels (0 when unknown).</summary>
internal readonly record struct SeenPattern(float X, float Y, float Module);
