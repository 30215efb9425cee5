/*
 * Draws the larger pictures, each through a callback given to Art.Png with its pixel size. DrawAll
 * runs them in turn; Logo is a method of its own, and Badge supplies the gradient disc that the
 * three badges share before it calls their glyph. Within a callback later shapes cover earlier
 * ones, so the order of the draw calls is part of the picture. Coordinates are tied to the size
 * given for each image and do not scale with it.
 */
using SkiaSharp;

namespace Keepsake.ContentArt;

/// <summary>The larger pictures of the app: logo, backgrounds, badges, cards and decorations.</summary>
internal static class Pictures
{
    public static void DrawAll(string folder)
    {
        Art.Png(folder, "pictures/logo.png", 512, 512, Logo);
        Art.Png(folder, "pictures/backdrop.png", 270, 480, c =>
        {
            using var bg = Art.Gradient(new SKPoint(0, 0), new SKPoint(270, 480), Palette.Violet, Palette.Deep);
            c.DrawRect(0, 0, 270, 480, bg);
            // The low alpha lets the gradient show through. Both circles reach past the image edge
            // and are cut off there.
            using var glow = Art.Fill(Palette.Lilac.WithAlpha(40));
            c.DrawCircle(230, 60, 110, glow);
            c.DrawCircle(20, 420, 90, glow);
        });
        Art.Png(folder, "pictures/header.png", 540, 260, c =>
        {
            using var bg = Art.Gradient(new SKPoint(0, 0), new SKPoint(540, 260), Palette.Violet, Palette.Deep);
            c.DrawRect(0, 0, 540, 260, bg);
            using var glow = Art.Fill(Palette.White.WithAlpha(28));
            c.DrawCircle(480, 30, 120, glow);
            c.DrawCircle(60, 250, 70, glow);
        });
        Badge(folder, "checkin", Palette.Coral, Palette.Gold, (c, p) =>
        {
            using var path = new SKPathBuilder();
            path.MoveTo(128, 196);
            path.CubicTo(88, 150, 78, 128, 78, 104);
            // The arc starts at (78,104), where the first curve ended, and goes over the top to
            // (178,104). Passing false keeps it in the same contour, so the pin fills as one
            // shape.
            path.ArcTo(new SKRect(78, 54, 178, 154), 180, 180, false);
            path.CubicTo(178, 128, 168, 150, 128, 196);
            path.Close();
            c.DrawShape(path, p);
            // The hole is a coral dot painted over the white pin, not a transparent cut-out, so it
            // has to come after the pin.
            using var hole = Art.Fill(Palette.Coral);
            c.DrawCircle(128, 104, 18, hole);
        });
        Badge(folder, "profile", Palette.Mint, Palette.Violet, (c, p) =>
        {
            c.DrawCircle(128, 96, 34, p);
            using var body = new SKPathBuilder();
            // Filling the open arc closes it along the straight line between its ends, which gives
            // a half disc from y 140 down to 202.
            body.AddArc(new SKRect(66, 140, 190, 264), 180, 180);
            c.DrawShape(body, p);
        });
        Badge(folder, "collection", Palette.Gold, Palette.Coral, (c, p) =>
        {
            using var star = Art.Star(128, 132, 70, 30);
            c.DrawShape(star, p);
        });
        Art.Png(folder, "pictures/sticker.png", 160, 160, c =>
        {
            // The rim disc has radius 76 and the face 66, so a white ring 10 pixels wide stays
            // visible. The same white paint then fills the star.
            using var rim = Art.Fill(Palette.White);
            c.DrawCircle(80, 80, 76, rim);
            using var face = Art.Gradient(new SKPoint(10, 10), new SKPoint(150, 150), Palette.Gold, Palette.Coral);
            c.DrawCircle(80, 80, 66, face);
            using var star = Art.Star(80, 84, 40, 17);
            c.DrawShape(star, rim);
        });
        Art.Png(folder, "pictures/reward_placeholder.png", 450, 450, c =>
        {
            using var bg = Art.Gradient(new SKPoint(0, 0), new SKPoint(450, 450), Palette.Lilac, Palette.Violet);
            c.DrawRoundRect(0, 0, 450, 450, 48, 48, bg);
            using var star = Art.Star(225, 235, 120, 52);
            using var fill = Art.Fill(Palette.White.WithAlpha(90));
            c.DrawShape(star, fill);
        });
        Art.Png(folder, "pictures/scan_frame.png", 400, 400, c =>
        {
            using var p = new SKPathBuilder();
            // Corner points with their inward directions: (388, 12, -1, 1) gives (388,102),
            // (388,12), (298,12). The stroke of 14 reaches 7 pixels outwards, so the inset of 12
            // keeps it inside the image.
            foreach (var (x, y, dx, dy) in new[] { (12f, 12f, 1f, 1f), (388f, 12f, -1f, 1f), (12f, 388f, 1f, -1f), (388f, 388f, -1f, -1f) })
            {
                p.MoveTo(x, y + dy * 90); p.LineTo(x, y); p.LineTo(x + dx * 90, y);
            }
            using var line = Art.Stroke(Palette.White, 14);
            c.DrawShape(p, line);
        });
        Art.Png(folder, "pictures/spinner.png", 160, 160, c =>
        {
            using var track = Art.Stroke(Palette.Lilac.WithAlpha(90), 16);
            c.DrawCircle(80, 80, 60, track);
            using var arc = new SKPathBuilder();
            // The oval matches the track circle of radius 60 around (80,80), and both strokes are
            // 16 wide, so the head lies exactly on the track. It starts at the top and runs 110
            // degrees clockwise.
            arc.AddArc(new SKRect(20, 20, 140, 140), -90, 110);
            using var head = Art.Stroke(Palette.Violet, 16);
            c.DrawShape(arc, head);
        });
        // A pointing hand, index finger up, outlined so it reads over light and dark tiles alike.
        Art.Png(folder, "pictures/hand.png", 160, 200, c =>
        {
            // Drawn twice, first as strokes and then as fills. The fills hide the inner half of
            // each outline and the lines where parts overlap, leaving a 5-pixel edge around the
            // whole hand. Stroking and filling part by part would leave outlines inside the hand.
            void Shapes(SKPaint paint)
            {
                c.DrawRoundRect(60, 14, 34, 112, 17, 17, paint);
                c.DrawRoundRect(40, 92, 92, 84, 26, 26, paint);
                c.DrawRoundRect(92, 90, 28, 44, 14, 14, paint);
                c.DrawRoundRect(112, 98, 26, 44, 13, 13, paint);
                // Save and Restore confine the thumb's tilt of 35 degrees counterclockwise to this
                // one shape; without them the wrist below would be tilted too.
                c.Save();
                c.RotateDegrees(-35, 44, 130);
                c.DrawRoundRect(14, 116, 56, 26, 13, 13, paint);
                c.Restore();
                c.DrawRect(52, 166, 70, 26, paint);
            }
            using var outline = Art.Stroke(Palette.Deep, 10);
            Shapes(outline);
            using var skin = Art.Fill(Palette.White);
            Shapes(skin);
            using var crease = Art.Stroke(Palette.Lilac, 4);
            c.DrawLine(96, 112, 96, 128, crease);
            c.DrawLine(116, 118, 116, 134, crease);
            using var cuff = Art.Fill(Palette.Violet);
            // Comes last so that it covers the lower part of the wrist.
            c.DrawRoundRect(50, 170, 74, 24, 6, 6, cuff);
        });
        Art.Png(folder, "pictures/card_placeholder.png", 640, 360, c =>
        {
            using var bg = Art.Fill(Palette.Mist);
            c.DrawRoundRect(0, 0, 640, 360, 36, 36, bg);
            using var face = Art.Fill(Palette.Lilac);
            c.DrawRoundRect(48, 70, 170, 220, 20, 20, face);
            using var line = Art.Stroke(Palette.Lilac, 22);
            c.DrawLine(270, 110, 580, 110, line);
            c.DrawLine(270, 170, 520, 170, line);
            c.DrawLine(270, 230, 560, 230, line);
        });
    }

    private static void Logo(SKCanvas c)
    {
        using var bg = Art.Gradient(new SKPoint(0, 0), new SKPoint(512, 512), Palette.Coral, Palette.Violet);
        c.DrawRoundRect(16, 16, 480, 480, 120, 120, bg);
        // A ribbon-tied keepsake box under a star: what the app collects.
        using var box = Art.Fill(Palette.White);
        c.DrawRoundRect(136, 250, 240, 170, 26, 26, box);
        // Slightly see-through: the gradient tints the lid where it overhangs, while the part over
        // the box stays white.
        using var lid = Art.Fill(Palette.White.WithAlpha(220));
        c.DrawRoundRect(118, 210, 276, 56, 20, 20, lid);
        using var ribbon = Art.Fill(Palette.Coral);
        // Box, lid and ribbon are centred on x 256. The ribbon runs from the lid's top at 210 to
        // the box's bottom at 420, so it must follow both.
        c.DrawRect(240, 210, 32, 210, ribbon);
        using var star = Art.Star(256, 130, 72, 31);
        using var gold = Art.Fill(Palette.Gold);
        c.DrawShape(star, gold);
    }

    /// <summary>
    /// The glyph callback draws over the finished disc with a white fill paint. Badge owns that
    /// paint and disposes it when the callback returns, so a glyph must not keep it.
    /// </summary>
    private static void Badge(string folder, string name, SKColor a, SKColor b, Action<SKCanvas, SKPaint> glyph) =>
        Art.Png(folder, $"pictures/badges/{name}.png", 256, 256, c =>
        {
            using var bg = Art.Gradient(new SKPoint(0, 0), new SKPoint(256, 256), a, b);
            c.DrawCircle(128, 128, 124, bg);
            using var fill = Art.Fill(Palette.White);
            glyph(c, fill);
        });
}
