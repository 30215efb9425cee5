using Keepsake.App.Platform;

namespace Keepsake.Desktop.Qr;

/// <summary>A new ZXing decoder per attempt, so no state carries over from one frame to the next.</summary>
public sealed class ZxingQrDecoders : IQrDecoderFactory
{
    public IQrDecoder Create() => new ZxingQrDecoder();
}
