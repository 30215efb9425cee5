using Keepsake.App.Platform;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Keepsake.Desktop.Qr;

/// <summary>
/// Finds one QR code in a whole camera frame with ZXing.Net, reading the whole frame at half resolution,
/// 2 x 2-averaged (a quarter of a full pass), on every attempt. Attempts take turns at the two kinds of code
/// that pass misses, so that no attempt costs much more than the half pass alone:
/// - every other attempt reads the half frame with its gray levels stretched (<see cref="GrayFrames.Stretch"/>),
///   for dim print whose dark and light modules lie too close for ZXing's binariser;
/// - the others read it as it is and then one full-resolution tile of <see cref="TileGrid"/>, the centre first,
///   where a visitor aims, for a code too small for the half pass (under about 2.4 half-frame pixels a module
///   the averaging blurs the modules away, and ZXing sees not even the finder patterns). A small code anywhere
///   in view is read within one round of the tiles.
/// </summary>
public sealed class ZxingQrDecoder : IQrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    // Below this a full pass is cheap anyway, and halving would shrink a code that fills a small frame too far.
    private const long HalfPassFromPixels = 400 * 400;

    private readonly int _attempt;

    /// <param name="attempt">
    /// The attempt's number since the scanner opened: even ones read the half frame plain and then a tile
    /// (the first the centre), odd ones the stretched half frame.
    /// </param>
    public ZxingQrDecoder(int attempt = 0) => _attempt = attempt;

    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            throw new ArgumentException($"a {width} x {height} RGBA frame needs {(long)width * height * 4} bytes, got {rgba.Length}");
        }

        if ((long)width * height < HalfPassFromPixels)
        {
            return Read(Stretched(GrayFrames.Full(rgba, width, height)), width, height);
        }

        var half = GrayFrames.Half(rgba, width, height, out var hw, out var hh);
        if (_attempt % 2 == 1)
        {
            return Read(Stretched(half), hw, hh);
        }

        var text = Read(half, hw, hh);
        if (text is not null)
        {
            return text;
        }

        var tiles = TileGrid.Of(width, height);
        var region = tiles[_attempt / 2 % tiles.Count];
        return Read(GrayFrames.Region(rgba, width, height, region), region.Width, region.Height);
    }

    private static byte[] Stretched(byte[] gray)
    {
        GrayFrames.Stretch(gray);
        return gray;
    }

    private static string? Read(byte[] gray, int width, int height)
    {
        try
        {
            var bits = new HybridBinarizer(new GrayLuminanceSource(gray, width, height)).BlackMatrix;
            if (bits is null)
            {
                return null;
            }

            var detected = new Detector(bits).detect(Hints);
            if (detected is null)
            {
                return null;
            }

            return new Decoder().decode(detected.Bits, Hints)?.Text;
        }
        catch (ReaderException)
        {
            // ZXing's own way of saying that what looked like a code could not be read.
            return null;
        }
    }
}
