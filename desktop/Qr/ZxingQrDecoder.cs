using Keepsake.App.Platform;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Keepsake.Desktop.Qr;

/// <summary>
/// Finds one QR code in a whole camera frame with ZXing.Net. The frame is first read at half resolution,
/// which costs about a quarter of a full pass on the frame loop; only when that pass sees finder patterns
/// but cannot read the code (modules too small at half size) is it read again at full resolution, and
/// then only the region around those patterns: the code lies there, and the rest of the frame would
/// cost most of the retry and add nothing but chances of noise looking like a pattern.
/// </summary>
public sealed class ZxingQrDecoder : IQrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    // Below this a full pass is cheap anyway, and halving would shrink a code that fills a small frame too far.
    private const long HalfPassFromPixels = 400 * 400;

    // In modules of the code: the farthest two finder patterns of a code up to version 7 lie apart on either
    // axis (38 modules, with room for the estimate's error), and the room kept around a lone pattern for
    // the rest of a code of a few versions (its quiet zone included).
    private const float GroupModules = 48;
    private const float LoneModules = 30;

    // Half-resolution pixels per module assumed for a pattern without an estimate.
    private const float DefaultModule = 3;

    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"a {width} x {height} RGBA frame needs {(long)width * height * 4} bytes, got {rgba.Length}");

        if ((long)width * height < HalfPassFromPixels)
            return Read(GrayFrames.Full(rgba, width, height), width, height, null);

        var half = GrayFrames.Half(rgba, width, height, out var hw, out var hh);
        var patterns = new List<SeenPattern>();
        var text = Read(half, hw, hh, patterns);
        if (text is not null || patterns.Count == 0)
            return text;
        var region = AroundPatterns(patterns, width, height);
        return Read(GrayFrames.Region(rgba, width, height, region), region.Width, region.Height, null);
    }

    /// <summary>
    /// The full-resolution rectangle (rows from the top) around the finder patterns that the half pass saw,
    /// measured in the patterns' own module size, as a code's size is. Noise can look like a pattern anywhere
    /// in a frame, so only the densest group is taken: the patterns within <see cref="GroupModules"/>
    /// modules of the one with most such neighbours (the three of one code lie that close). The group's box
    /// is widened on every side by its own spread (a turned code's fourth corner can lie that far outside its
    /// three patterns), by at least <see cref="LoneModules"/> modules (room for the unseen patterns of a
    /// code around a lone one) and at most <see cref="GroupModules"/>; clipped to the frame.
    /// </summary>
    internal static PixelRegion AroundPatterns(IReadOnlyList<SeenPattern> halfPoints, int width, int height)
    {
        // Full-resolution pixels per module; a point that carries no estimate counts as a mid-sized code's.
        static float Module(SeenPattern p) => 2 * (p.Module > 0 ? p.Module : DefaultModule);
        static bool Near(SeenPattern centre, SeenPattern q)
        {
            var reach = GroupModules * Module(centre) / 2;
            return Math.Abs(centre.X - q.X) <= reach && Math.Abs(centre.Y - q.Y) <= reach;
        }
        var centre = halfPoints.MaxBy(p => halfPoints.Count(q => Near(p, q)))!;
        var group = halfPoints.Where(p => Near(centre, p)).ToList();
        var module = Module(centre);
        var minX = group.Min(p => p.X) * 2;
        var maxX = group.Max(p => p.X) * 2;
        var minY = group.Min(p => p.Y) * 2;
        var maxY = group.Max(p => p.Y) * 2;
        var margin = Math.Clamp(Math.Max(maxX - minX, maxY - minY), LoneModules * module, GroupModules * module);
        var x0 = Math.Clamp((int)(minX - margin), 0, width - 1);
        var y0 = Math.Clamp((int)(minY - margin), 0, height - 1);
        var x1 = Math.Clamp((int)Math.Ceiling(maxX + margin), x0 + 1, width);
        var y1 = Math.Clamp((int)Math.Ceiling(maxY + margin), y0 + 1, height);
        return new PixelRegion(x0, y0, x1 - x0, y1 - y0);
    }

    /// <param name="patterns">Receives the finder patterns the pass saw, when given.</param>
    private static string? Read(byte[] gray, int width, int height, List<SeenPattern>? patterns)
    {
        try
        {
            var bits = new HybridBinarizer(new GrayLuminanceSource(gray, width, height)).BlackMatrix;
            if (bits is null)
                return null;
            // The finder reports every finder-like pattern it sees; even one is worth a look at full size.
            var hints = patterns is null ? Hints : new Dictionary<DecodeHintType, object>(Hints)
            {
                [DecodeHintType.NEED_RESULT_POINT_CALLBACK] = new ResultPointCallback(p =>
                    patterns.Add(new SeenPattern(p.X, p.Y, p is FinderPattern f ? f.EstimatedModuleSize : 0))),
            };
            var detected = new Detector(bits).detect(hints);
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
