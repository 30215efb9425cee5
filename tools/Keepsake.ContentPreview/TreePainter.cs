/*
 * Draws a scene tree onto a Skia canvas in one depth-first pass. Paint sets up the canvas scale
 * and origin once, then PaintObject draws an object's components and recurses into its children,
 * handing the combined alpha down. Each object's rectangle comes from its world matrix, so the
 * canvas gets no transform per object, and shapes and clips share one coordinate space. The state
 * kept between calls is the two typefaces and a cache of converted pictures, so painting several
 * trees with one painter converts each picture once.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using SkiaSharp;

namespace Keepsake.ContentPreview;

/// <summary>
/// An approximate drawing of a live tree: images (sprites tinted by their colour, plain rounded
/// rectangles, fill amount), texts, picture views, scrollbars, group alpha and scroll-view clipping.
/// Good enough to judge a layout; the desktop window's renderer is the real one.
/// </summary>
internal sealed class TreePainter
{
    /// <summary>
    /// Keyed by reference, so two Picture objects with equal content get separate entries.
    /// </summary>
    private readonly Dictionary<Picture, SKImage> _images = new(ReferenceEqualityComparer.Instance);
    // The self-contained Skia build has no font manager, so fonts are loaded from files.
    private readonly SKTypeface _regular = Font("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    private readonly SKTypeface _bold = Font("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

    /// <summary>
    /// Text is measured with whichever typeface is returned here, so line breaks can differ on a
    /// machine that lacks the files.
    /// </summary>
    private static SKTypeface Font(string path) =>
        File.Exists(path) ? SKTypeface.FromFile(path) : SKTypeface.Default;

    public void Paint(SceneObject root, SKCanvas canvas, float scale)
    {
        canvas.Save();
        canvas.Scale(scale);
        // Scale comes first, so this offset is in tree units: at scale 0.5 the tree's origin lands
        // on canvas point (270, 480).
        canvas.Translate(540, 960);
        PaintObject(root, canvas, 1f);
        canvas.Restore();
    }

    private void PaintObject(SceneObject o, SKCanvas canvas, float alpha)
    {
        // Returning before the recursion hides the whole subtree, not just this object.
        if (!o.ActiveSelf)
        {
            return;
        }

        if (o.Get<GroupAlpha>() is { } group)
        {
            // Alpha is a by-value parameter, so the product reaches this object and its
            // descendants but not its siblings. A group of 0.5 inside another of 0.5 draws at
            // 0.25.
            alpha *= group.alpha;
        }

        var rect = WorldRect(o);
        if (o.Get<Image>() is { } image)
        {
            DrawImage(canvas, image, rect, alpha);
        }

        if (o.Get<PictureView>() is { } view)
        {
            // The view's content is not drawn; a flat block marks the area it covers.
            using var p = new SKPaint { Color = new SKColor(40, 36, 60, (byte)(255 * alpha)) };
            canvas.DrawRect(rect, p);
        }
        if (o.Get<Scrollbar>() is { } bar)
        {
            DrawScrollbar(canvas, bar, rect, alpha);
        }

        if (o.Get<InputField>() is { } field)
        {
            DrawText(canvas, field.text.Length > 0 ? field.text : field.placeholder, field.text.Length > 0 ? field.textColor : new Colour(0.6f, 0.58f, 0.68f), field.fontSize, TextAlign.Left, false, Inset(rect, 24), alpha);
        }

        if (o.Get<Text>() is { } text)
        {
            DrawText(canvas, text.text, text.color, text.fontSize, text.align, text.bold, rect, alpha);
        }

        var clips = o.Get<ScrollView>() is not null;
        if (clips)
        {
            // The clip starts after the object's own components are drawn, so it limits only the
            // descendants. The Restore after the loop must match this Save, or later siblings
            // would be clipped too.
            canvas.Save();
            canvas.ClipRect(rect);
        }
        foreach (var child in o.Children)
        {
            PaintObject(child, canvas, alpha);
        }

        if (clips)
        {
            canvas.Restore();
        }
    }

    /// <summary>The object's rectangle in Skia space (y down), from its world matrix.</summary>
    private static SKRect WorldRect(SceneObject o)
    {
        var m = o.WorldMatrix;
        // Two opposite corners are enough while the matrix only moves and scales. A 200 by 100
        // object with a centred pivot at world (0, 300) gives (-100, 250) and (100, 350), which
        // become left -100, top -350, right 100, bottom -250. Min and Max keep the edges in order
        // when a negative scale swaps the corners.
        var a = Vector2.Transform(new Vector2(-o.Size.X * o.Pivot.X, -o.Size.Y * o.Pivot.Y), m);
        var b = Vector2.Transform(new Vector2(o.Size.X * (1 - o.Pivot.X), o.Size.Y * (1 - o.Pivot.Y)), m);
        return new SKRect(Math.Min(a.X, b.X), -Math.Max(a.Y, b.Y), Math.Max(a.X, b.X), -Math.Min(a.Y, b.Y));
    }

    private static float Radius(SceneObject o, float radius)
    {
        // Corner radii are in local units while rectangles are in world units; the horizontal
        // scale converts one to the other.
        var s = Math.Abs(o.WorldMatrix.M11);
        return radius * s;
    }

    private void DrawImage(SKCanvas canvas, Image image, SKRect rect, float alpha)
    {
        var c = image.color;
        // A partial fill narrows only this clip; the image is still laid out over the full rect,
        // so it is cut off rather than squeezed. With left 100, width 200 and fillAmount 0.25, the
        // part from 100 to 150 shows. Vertical fills grow from the bottom.
        var shown = rect;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            shown.Right = rect.Left + rect.Width * image.fillAmount;
        }
        else if (image.fillMethod == FillMethod.Vertical)
        {
            shown.Top = rect.Bottom - rect.Height * image.fillAmount;
        }

        if (shown.Width <= 0 || shown.Height <= 0)
        {
            return;
        }

        // Capped at half the shorter side, where the ends become full semicircles.
        var radius = Math.Min(Radius(image.Owner, image.cornerRadius), Math.Min(rect.Width, rect.Height) / 2);
        canvas.Save();
        canvas.ClipRect(shown);
        using var round = new SKRoundRect(rect, radius, radius);
        // Intersects with the fill clip, so the outer corners stay round while the cut edge of a
        // partial fill is straight.
        canvas.ClipRoundRect(round, antialias: true);
        if (image.sprite is { } sprite)
        {
            var picture = ImageOf(sprite.Picture);
            var r = sprite.Rect;
            // Sprite rectangles count y from the picture's bottom, Skia from the top. In a picture
            // 256 high, a sprite at y 0 with height 64 is read from rows 192 to 256.
            var source = new SKRect(r.X, sprite.Picture.Height - r.Y - r.Height, r.X + r.Width, sprite.Picture.Height - r.Y);
            using var tint = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha)), SKBlendMode.Modulate),
            };
            canvas.DrawImage(picture, source, rect, new SKSamplingOptions(SKFilterMode.Linear), tint);
        }
        else
        {
            using var paint = new SKPaint { Color = new SKColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha)), IsAntialias = true };
            canvas.DrawRect(rect, paint);
        }
        canvas.Restore();
    }

    private static void DrawScrollbar(SKCanvas canvas, Scrollbar bar, SKRect rect, float alpha)
    {
        var r = rect.Height / 2;
        using var track = new SKPaint { Color = Sk(bar.trackColor, alpha), IsAntialias = true };
        canvas.DrawRoundRect(rect, r, r, track);
        // The handle's centre travels between the centres of the two rounded ends: value 0 puts it
        // at Left + r, value 1 at Right - r.
        var x = rect.Left + r + (rect.Width - 2 * r) * bar.value;
        using var handle = new SKPaint { Color = Sk(bar.handleColor, alpha), IsAntialias = true };
        canvas.DrawCircle(x, rect.MidY, r * 0.8f, handle);
    }

    private void DrawText(SKCanvas canvas, string text, Colour colour, float size, TextAlign align, bool bold, SKRect rect, float alpha)
    {
        if (text.Length == 0)
        {
            return;
        }

        using var font = new SKFont(bold ? _bold : _regular, size);
        using var paint = new SKPaint { Color = Sk(colour, alpha), IsAntialias = true };
        var lines = Wrap(text, font, rect.Width);
        var lineHeight = size * 1.2f;
        // Skia places text by its baseline, so the block is centred on MidY and then moved down
        // from the line's top. Two lines at size 40 have baselines at MidY - 10 and MidY + 38.
        var y = rect.MidY - lineHeight * lines.Count / 2 + size * 0.95f;
        foreach (var line in lines)
        {
            var width = font.MeasureText(line);
            var x = align switch
            {
                TextAlign.Left => rect.Left,
                TextAlign.Right => rect.Right - width,
                _ => rect.MidX - width / 2,
            };
            canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
            y += lineHeight;
        }
    }

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length check lets a word wider than the rectangle stand on a line of its own
                // instead of adding an empty line before it.
                if (line.Length > 0 && font.MeasureText(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Added even when empty, so blank lines keep their height: "a\n\nb" gives three lines.
            lines.Add(line);
        }
        return lines;
    }

    private SKImage ImageOf(Picture picture)
    {
        if (_images.TryGetValue(picture, out var known))
        {
            return known;
        }

        var topDown = SkiaRows.TopDownCopy(picture);
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The pixels are copied at the first draw, so later changes to the Picture do not show in
        // this painter.
        var image = SKImage.FromPixelCopy(info, topDown);
        _images[picture] = image;
        return image;
    }

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top, r.Right - by, r.Bottom);

    /// <summary>
    /// Clamping before the cast keeps out-of-range colours from wrapping: 1.2 gives 306, stored as
    /// 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    private static SKColor Sk(Colour c, float alpha) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));
}
