namespace Keepsake.Desktop.Qr;

/// <summary>
/// The full-resolution tiles a frame is searched in for codes too small for the half pass, centre first and
/// then outwards. Tiles overlap by as much as such a code with its quiet zone (at most about 150 pixels), so every
/// small code lies whole inside one of them.
/// </summary>
internal static class TileGrid
{
    public const int Side = 320;
    private const int Overlap = 150;

    public static IReadOnlyList<PixelRegion> Of(int width, int height)
    {
        var xs = Starts(width);
        var ys = Starts(height);
        var (cx, cy) = (width / 2.0, height / 2.0);
        return xs.SelectMany(x => ys.Select(y => new PixelRegion(x, y, Math.Min(Side, width), Math.Min(Side, height))))
            .OrderBy(r => Math.Pow(r.X + r.Width / 2.0 - cx, 2) + Math.Pow(r.Y + r.Height / 2.0 - cy, 2))
            .ThenBy(r => r.Y).ThenBy(r => r.X)
            .ToList();
    }

    // Evenly spread starts from 0 to the last place a whole tile fits, no further apart than the overlap allows.
    private static List<int> Starts(int length)
    {
        if (length <= Side)
        {
            return [0];
        }

        var last = length - Side;
        var steps = (int)Math.Ceiling(last / (double)(Side - Overlap));
        return Enumerable.Range(0, steps + 1).Select(i => (int)Math.Round(i * last / (double)steps)).Distinct().ToList();
    }
}
