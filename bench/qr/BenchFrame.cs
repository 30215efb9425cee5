namespace Keepsake.Bench.Qr;

/// <summary>One generated camera frame: RGBA rows from the bottom as a feed gives them, and the same rows from the top.</summary>
internal sealed record BenchFrame(byte[] RgbaFromBottom, byte[] RgbaFromTop, byte[] GrayFromTop, string? Code, FrameKind Kind, int CodePixels, double Angle, (int X, int Y) Centre = default);
