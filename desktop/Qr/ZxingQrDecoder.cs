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

    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"a {width} x {height} RGBA frame needs {(long)width * height * 4} bytes, got {rgba.Length}");

        var half = GrayFrames.Half(rgba, width, height, out var hw, out var hh);
        if (hw >= 21 && hh >= 21)
        {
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
            var detected = new Detector(bits).detect(Hints);
            if (detected is null)
                return null;
            sawCode = true;
            return new Decoder().decode(detected.Bits, Hints)?.Text;
        }
        catch (ReaderException)
        {
            // ZXing's own way of saying that what looked like a code could not be read.
            return null;
        }
    }
}
