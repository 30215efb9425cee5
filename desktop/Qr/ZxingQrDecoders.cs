using Keepsake.App.Platform;

namespace Keepsake.Desktop.Qr;

/// <summary>
/// A new ZXing decoder per attempt, so no frame's state carries over to the next; the one thing passed on is
/// which full-resolution tile the attempt searches when the half pass finds nothing, so that attempts after
/// one another walk the whole round of tiles.
/// </summary>
public sealed class ZxingQrDecoders : IQrDecoderFactory
{
    private int _attempts;

    public IQrDecoder Create() => new ZxingQrDecoder(Interlocked.Increment(ref _attempts) - 1);
}
