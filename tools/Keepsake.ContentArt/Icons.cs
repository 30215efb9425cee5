/*
 * Draws the icon set, one PNG per Icon call. DrawAll hands each drawing to Icon as a callback, and
 * Icon passes it to Art.Png with the shared size and the path under pictures/icons. Shapes are
 * stroked with paints from Line, and a few icons add filled parts on top. Coordinates are pixels
 * with y pointing down, and Skia arc angles start at the right and run clockwise.
 */
using SkiaSharp;

namespace Keepsake.ContentArt;

/// <summary>Line icons drawn in white on 128 x 128, so that an image's colour tints them.</summary>
internal static class Icons
{
    private const int Size = 128;

    public static void DrawAll(string folder)
    {
        Icon(folder, "home", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(20, 62); p.LineTo(64, 22); p.LineTo(108, 62);
            p.MoveTo(32, 52); p.LineTo(32, 106); p.LineTo(96, 106); p.LineTo(96, 52);
            p.MoveTo(54, 106); p.LineTo(54, 78); p.LineTo(74, 78); p.LineTo(74, 106);
            c.DrawShape(p, Line());
        });
        Icon(folder, "profile", c =>
        {
            c.DrawCircle(64, 44, 20, Line());
            using var p = new SKPathBuilder();
            // Starting at 180 degrees and sweeping 180 runs from the left over the top, so only
            // the upper half of the oval is drawn: shoulders from (24,112) through (64,72) to
            // (104,112).
            p.AddArc(new SKRect(24, 72, 104, 152), 180, 180);
            c.DrawShape(p, Line());
        });
        Icon(folder, "history", c =>
        {
            c.DrawCircle(64, 64, 42, Line());
            using var p = new SKPathBuilder();
            p.MoveTo(64, 38); p.LineTo(64, 64); p.LineTo(84, 76);
            c.DrawShape(p, Line());
        });
        Icon(folder, "scan", c =>
        {
            using var p = new SKPathBuilder();
            // Each entry is a corner point and the directions that lead inwards from it. For (108,
            // 20, -1, 1) the stroke runs (108,44), (108,20), (84,20), so one loop body draws the
            // four brackets.
            foreach (var (x, y, dx, dy) in new[] { (20f, 20f, 1f, 1f), (108f, 20f, -1f, 1f), (20f, 108f, 1f, -1f), (108f, 108f, -1f, -1f) })
            {
                p.MoveTo(x, y + dy * 24); p.LineTo(x, y); p.LineTo(x + dx * 24, y);
            }
            c.DrawShape(p, Line());
            using var fill = Art.Fill(SKColors.White);
            c.DrawRoundRect(40, 40, 20, 20, 3, 3, fill);
            c.DrawRoundRect(68, 40, 20, 20, 3, 3, fill);
            c.DrawRoundRect(40, 68, 20, 20, 3, 3, fill);
            // Smaller than the other three squares, but centred on (78,78), where a 20-pixel
            // square at (68,68) would also have its centre.
            c.DrawRoundRect(72, 72, 12, 12, 2, 2, fill);
        });
        Icon(folder, "sync", c =>
        {
            using var p = new SKPathBuilder();
            // The two arcs start 180 degrees apart and sweep 130 each, which leaves two gaps of 50
            // degrees for the arrow heads.
            p.AddArc(new SKRect(24, 24, 104, 104), 200, 130);
            p.AddArc(new SKRect(24, 24, 104, 104), 20, 130);
            c.DrawShape(p, Line());
            using var heads = new SKPathBuilder();
            // The corner (98,46) sits close to the end of the first arc, at about (98.6,44). The
            // second head is this one turned by half a circle, x and y each becoming 128 minus the
            // value, so move both together.
            heads.MoveTo(96, 22); heads.LineTo(98, 46); heads.LineTo(74, 44);
            heads.MoveTo(32, 106); heads.LineTo(30, 82); heads.LineTo(54, 84);
            c.DrawShape(heads, Line());
        });
        Icon(folder, "logout", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(66, 24); p.LineTo(28, 24); p.LineTo(28, 104); p.LineTo(66, 104);
            p.MoveTo(52, 64); p.LineTo(106, 64);
            p.MoveTo(88, 46); p.LineTo(106, 64); p.LineTo(88, 82);
            c.DrawShape(p, Line());
        });
        Icon(folder, "back", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(76, 28); p.LineTo(40, 64); p.LineTo(76, 100);
            c.DrawShape(p, Line(12));
        });
        Icon(folder, "edit", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(30, 98); p.LineTo(36, 74); p.LineTo(84, 26); p.LineTo(102, 44); p.LineTo(54, 92); p.Close();
            // Both ends lie on the long sides of the pencil outline, so the line crosses its body
            // without sticking out.
            p.MoveTo(74, 36); p.LineTo(92, 54);
            c.DrawShape(p, Line(8));
        });
        Icon(folder, "camera", c =>
        {
            using var p = new SKPathBuilder();
            p.AddRoundRect(new SKRect(18, 40, 110, 104), 12, 12);
            p.MoveTo(46, 40); p.LineTo(54, 26); p.LineTo(74, 26); p.LineTo(82, 40);
            c.DrawShape(p, Line(8));
            c.DrawCircle(64, 72, 18, Line(8));
        });
        Icon(folder, "check", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(28, 66); p.LineTo(54, 92); p.LineTo(102, 38);
            c.DrawShape(p, Line(14));
        });
        Icon(folder, "cross", c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(36, 36); p.LineTo(92, 92); p.MoveTo(92, 36); p.LineTo(36, 92);
            c.DrawShape(p, Line(12));
        });
        Icon(folder, "lock", c =>
        {
            using var p = new SKPathBuilder();
            p.AddRoundRect(new SKRect(28, 56, 100, 108), 10, 10);
            p.MoveTo(42, 56); p.LineTo(42, 42);
            // The arc has radius 22 around (64,42), so it begins at (42,42), where the left leg
            // ends, and stops at (86,42), where the right leg starts.
            p.AddArc(new SKRect(42, 20, 86, 64), 180, 180);
            p.MoveTo(86, 42); p.LineTo(86, 56);
            c.DrawShape(p, Line(9));
            using var fill = Art.Fill(SKColors.White);
            c.DrawCircle(64, 80, 7, fill);
        });
        Icon(folder, "question", c =>
        {
            using var p = new SKPathBuilder();
            // The sweep of 225 degrees ends at 45 degrees, near (81,61), and the next LineTo
            // continues from there down to the stem's foot.
            p.AddArc(new SKRect(40, 20, 88, 68), 180, 225);
            p.LineTo(64, 82);
            c.DrawShape(p, Line(11));
            using var fill = Art.Fill(SKColors.White);
            c.DrawCircle(64, 104, 7, fill);
        });
    }

    private static SKPaint Line(float width = 10) => Art.Stroke(SKColors.White, width);

    private static void Icon(string folder, string name, Action<SKCanvas> draw) =>
        Art.Png(folder, $"pictures/icons/{name}.png", Size, Size, draw);
}
