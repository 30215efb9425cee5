using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Pages;

/// <summary>
/// The contrast of a tree's texts against what is drawn behind them, computed from the tree's own colours
/// and pictures as the renderer paints them: every image drawn before the text (in tree order) whose
/// rectangle holds a point of the text is laid over the ones before it, group alpha included. A text is
/// looked at in a few points where its glyphs stand (by its alignment); the worst point counts.
/// </summary>
internal static class TextContrast
{
    /// <summary>One text of the tree, with its worst contrast and the size that decides the bar it must pass.</summary>
    public sealed record Reading(string Path, string What, double Ratio, float FontSize);

    /// <summary>
    /// Every Text and every input field's text and placeholder under <paramref name="root"/>. Objects that
    /// are switched off count only when they lie on the text's own path, so each page is read as it shows
    /// when it is open, over what is open beneath it.
    /// </summary>
    public static IEnumerable<Reading> Read(SceneObject root, Colour below)
    {
        var order = new List<SceneObject>();
        Collect(root, order);
        for (var i = 0; i < order.Count; i++)
        {
            var node = order[i];
            if (node.Get<Text>() is { } text && text.color.a > 0)
            {
                yield return Measure(order, i, node, text.color, text.align, text.fontSize, "text", below);
            }

            if (node.Get<InputField>() is { } field)
            {
                if (field.textColor.a > 0)
                {
                    yield return Measure(order, i, node, field.textColor, TextAlign.Left, field.fontSize, "field text", below);
                }

                if (field.placeholder.Length > 0)
                {
                    yield return Measure(order, i, node, field.placeholderColor, TextAlign.Left, field.fontSize, "placeholder", below);
                }
            }
        }
    }

    /// <summary>WCAG's contrast ratio of two opaque colours.</summary>
    public static double Ratio(Vector3 a, Vector3 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static void Collect(SceneObject node, List<SceneObject> order)
    {
        order.Add(node);
        foreach (var child in node.Children)
        {
            Collect(child, order);
        }
    }

    private static Reading Measure(List<SceneObject> order, int index, SceneObject node, Colour ink, TextAlign align, float fontSize, string what, Colour below)
    {
        var worst = double.MaxValue;
        foreach (var point in GlyphPoints(node, align))
        {
            var behind = Behind(order, index, node, point, below);
            var shown = Over(behind, ink, ink.a * GroupAlpha(node));
            worst = Math.Min(worst, Ratio(shown, behind));
        }
        return new Reading(node.Path, what, worst, fontSize);
    }

    /// <summary>Points on the text's middle line where its glyphs stand: the left, middle or right part of its rectangle.</summary>
    private static IEnumerable<Vector2> GlyphPoints(SceneObject node, TextAlign align)
    {
        var (from, to) = align switch
        {
            TextAlign.Left => (0.05f, 0.3f),
            TextAlign.Right => (0.7f, 0.95f),
            _ => (0.4f, 0.6f),
        };
        for (var k = 0; k < 3; k++)
        {
            var u = from + (to - from) * k / 2f;
            yield return ToWorld(node, new Vector2(u, 0.5f));
        }
    }

    private static Vector3 Behind(List<SceneObject> order, int index, SceneObject text, Vector2 point, Colour below)
    {
        var colour = new Vector3(below.r, below.g, below.b);
        for (var i = 0; i <= index; i++)
        {
            var node = order[i];
            if (!Shown(node, text) || node.Get<Image>() is not { } image)
            {
                continue;
            }
            // The root's own image is the page under everything, also under panels parked beside the canvas.
            var uv = new Vector2(0.5f, 0.5f);
            if (i > 0 && (!Local(node, point, out uv) || !Filled(image, uv)))
            {
                continue;
            }

            var paint = image.color;
            if (image.sprite is { } sprite)
            {
                paint = Multiply(paint, SpritePixel(sprite, uv));
            }

            colour = Over(colour, paint, paint.a * GroupAlpha(node));
        }
        return colour;
    }

    /// <summary>Drawn when the text shows: on and under switched-on parents, or on the text's own path.</summary>
    private static bool Shown(SceneObject node, SceneObject text)
    {
        for (var o = node; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf && !IsOnPath(o, text))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsOnPath(SceneObject o, SceneObject text)
    {
        for (var t = text; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, o))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Filled(Image image, Vector2 uv)
    {
        var fill = image.fillMethod == FillMethod.None ? 1f : Math.Clamp(image.fillAmount, 0f, 1f);
        return image.fillMethod switch
        {
            FillMethod.Horizontal => uv.X <= fill,
            FillMethod.Vertical => uv.Y <= fill,
            _ => fill > 0,
        };
    }

    private static float GroupAlpha(SceneObject node)
    {
        var alpha = 1f;
        for (var o = node; o is not null; o = o.Parent)
        {
            alpha *= o.Get<GroupAlpha>() is { } group ? Math.Clamp(group.alpha, 0f, 1f) : 1f;
        }

        return alpha;
    }

    private static Vector2 ToWorld(SceneObject node, Vector2 uv)
    {
        var local = new Vector2((uv.X - node.Pivot.X) * node.Size.X, (uv.Y - node.Pivot.Y) * node.Size.Y);
        var world = Vector3.Transform(new Vector3(local, 0), node.WorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>Where a world point falls on the object's rectangle, 0 to 1 from the bottom left, if it does.</summary>
    private static bool Local(SceneObject node, Vector2 point, out Vector2 uv)
    {
        uv = default;
        if (node.Size.X <= 0 || node.Size.Y <= 0 || !Matrix4x4.Invert(node.WorldMatrix, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        uv = new Vector2(local.X / node.Size.X + node.Pivot.X, local.Y / node.Size.Y + node.Pivot.Y);
        return uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1;
    }

    private static Colour SpritePixel(Sprite sprite, Vector2 uv)
    {
        var r = sprite.Rect;
        var x = Math.Clamp(r.X + (int)(uv.X * r.Width), 0, sprite.Picture.Width - 1);
        var y = Math.Clamp(r.Y + (int)(uv.Y * r.Height), 0, sprite.Picture.Height - 1);
        var c = sprite.Picture.GetPixel(x, y);
        return new Colour(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    }

    private static Colour Multiply(Colour a, Colour b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Vector3 Over(Vector3 under, Colour paint, float alpha) =>
        Vector3.Lerp(under, new Vector3(paint.r, paint.g, paint.b), Math.Clamp(alpha, 0f, 1f));

    private static double Luminance(Vector3 c) => 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
