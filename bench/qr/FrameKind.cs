namespace Keepsake.Bench.Qr;

/// <summary>What makes a frame's code hard to read; every frame also carries print-like clutter and sensor noise.</summary>
internal enum FrameKind
{
    NoCode,
    Plain,
    Rotated,
    MildBlur,
    StrongBlur,
    LowContrast,
    Small,
    Mixed,
}
