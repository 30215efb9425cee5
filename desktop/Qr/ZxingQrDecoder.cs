using Keepsake.App.Platform;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Keepsake.Desktop.Qr;

/// <summary>
/// Finds one QR code in a whole camera frame with ZXing.Net. The frame is first read at half resolution,
/// which costs about a quarter of a full pass on the frame loop; only when that pass sees finder patterns
/// but cannot read the code (modules too small at half size) is the frame read again at full resolution.
/// </summary>
public sealed class ZxingQrDecoder : IQrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    // Below this a full pass is cheap anyway, and halving would shrink a code that fills a small frame too far.
    private const long HalfPassFromPixels = 400 * 400;

    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"a {width} x {height} RGBA frame needs {(long)width * height * 4} bytes, got {rgba.Length}");

        if ((long)width * height >= HalfPassFromPixels)
        {
            var half = GrayFrames.Half(rgba, width, height, out var hw, out var hh);
            var text = Read(half, hw, hh, out var sawCode);
            if (text is not null || !sawCode)
                return text;
        }
        return Read(GrayFrames.Full(rgba, width, height), width, height, out _);
    }

    private static string? Read(byte[] gray, int width, int height, out bool sawCode)
    {
        sawCode = false;
        try
        {
            var bits = new HybridBinarizer(new GrayLuminanceSource(gray, width, height)).BlackMatrix;
            if (bits is null)
                return null;
            // The finder reports every finder-like pattern it sees; even one is worth a look at full size.
            var candidates = 0;
            var hints = new Dictionary<DecodeHintType, object>(Hints)
            {
                [DecodeHintType.NEED_RESULT_POINT_CALLBACK] = new ResultPointCallback(_ => candidates++),
            };
            var detected = new Detector(bits).detect(hints);
            sawCode = candidates > 0;
            if (detected is null)
                return null;
            return new Decoder().decode(detected.Bits, Hints)?.Text;
        }
        catch (ReaderException)
        {
            // ZXing's own way of saying that what looked like a code could not be read.
            return null;
        }
    }
}
