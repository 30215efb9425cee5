/*
 * Flattens a scene tree into a flat list of draw items in paint order. Take resets the shared
 * fields, adds the background and starts Visit at the root. Visit recurses depth first, appending
 * a node's own items before its children's, and passes matrix, alpha and clip by value, so what
 * one node narrows reaches its descendants but not its siblings. ScreenRect and the scale in Visit
 * read the viewport field, so Take must set it before the walk. The walk's state lives in fields,
 * so one instance can serve only one Take at a time.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// Lists the draw calls the window makes for a screen tree, walked as the window walks it (active objects,
/// group alpha, parents before children), so that the bare loop can make the same calls: the object's
/// rectangle in window pixels, its kind, its texture and its text length.
/// </summary>
internal sealed class DrawCensus
{
    // Both are made anew for each list: a census must not keep the pictures it saw alive.
    private Dictionary<object, int> _textureIds = new(ReferenceEqualityComparer.Instance);
    private List<DrawItem> _items = new();
    private CanvasViewport _viewport;

    public DrawList Take(SceneObject root, CanvasViewport viewport)
    {
        _items = new List<DrawItem>();
        _textureIds = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        _viewport = viewport;
        var (cx, cy, cw, ch) = viewport.CanvasPixels;
        // The window's own canvas background under the tree.
        _items.Add(new DrawItem(DrawKind.Rect, cx, cy, cw, ch));
        // Ancestors are checked only here; below the root ActiveSelf is enough, because the walk
        // enters a child only through an active parent.
        if (root.ActiveInHierarchy)
        {
            Visit(root, Matrix3x2.Identity, 1f, new ClipRect(cx, cy, cw, ch));
        }

        var list = new DrawList(viewport.WindowWidth, viewport.WindowHeight, _items);
        _textureIds = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        return list;
    }

    private void Visit(SceneObject node, Matrix3x2 parentWorld, float alpha, ClipRect clip)
    {
        // Vectors are rows here, so the node's own transform stands left and applies before the
        // parent's.
        var world = LocalMatrix(node) * parentWorld;
        if (node.Get<GroupAlpha>() is { } group)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. At zero the whole subtree is
            // skipped.
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
        }

        if (alpha <= 0f)
        {
            return;
        }

        // Length of the transformed y axis, so rotation does not change it: scale 2 turned by 90
        // degrees gives a row of (-2, 0), still 2. Radii and font sizes are multiplied by it.
        var scale = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22) * _viewport.Scale;
        var (x, y, w, h) = ScreenRect(node, world);
        if (node.Get<SoftMask>() is { } mask)
        {
            // The mask keeps the lower part of the object, cut-off times its height (y grows downwards here).
            var kept = h * Math.Clamp(mask.cutOff, 0f, 1f);
            // With y 100, h 200 and cutOff 0.25, kept is 50 and the clip runs from 250 to 300. It
            // covers this node's own items as well as its children.
            clip = clip.Intersect(x, y + h - kept, w, kept);
            if (clip.IsEmpty)
            {
                return;
            }
        }
        // Marks where this node's items begin, so the clip is stamped on them alone.
        var start = _items.Count;

        if (node.Get<Image>() is { } image && image.color.a * alpha > 0 && (image.fillMethod == FillMethod.None || image.fillAmount > 0))
        {
            if (image.sprite is { Rect.Width: > 0, Rect.Height: > 0 } sprite)
            {
                _items.Add(new DrawItem(DrawKind.Texture, x, y, w, h, Texture: TextureId(sprite.Picture))
                    { TextureWidth = sprite.Picture.Width, TextureHeight = sprite.Picture.Height });
            }
            else
            {
                _items.Add(Rect(x, y, w, h, image.cornerRadius * scale));
            }
        }
        // A feed wins over a picture, and whichever is shown is also the key for the texture
        // number.
        if (node.Get<PictureView>() is { } view && (view.feed ?? (object?)view.picture) is { } shown)
        {
            var (tw, th) = view.feed is { } feed ? (feed.Width, feed.Height) : (view.picture!.Width, view.picture.Height);
            _items.Add(new DrawItem(DrawKind.Texture, x, y, w, h, Texture: TextureId(shown)) { TextureWidth = tw, TextureHeight = th });
        }
        if (node.Get<Scrollbar>() is not null)
        {
            _items.Add(Rect(x, y, w, h, Math.Min(w, h) / 2));
            // The handle is a fifth of the width at the left end, whatever the scroll position.
            _items.Add(Rect(x, y, w / 5, h, Math.Min(w, h) / 2));
        }
        if (node.Get<Toggle>() is { graphic: null } && node.Get<Image>() is null)
        {
            _items.Add(Rect(x, y, w, h, h / 2));
            // A square knob at the right end: for w 60 and h 30 it starts at x + 30.
            _items.Add(Rect(x + w - h, y, h, h, h / 2));
        }
        if (node.Get<InputField>() is { } field)
        {
            var shownText = field.text.Length == 0 ? field.placeholder : field.text;
            if (shownText.Length > 0)
            {
                _items.Add(new DrawItem(DrawKind.Text, x, y, w, h, Characters: shownText.Length, FontPixels: field.fontSize * scale));
            }
        }
        if (node.Get<Text>() is { } text && text.text.Length > 0 && text.color.a * alpha > 0)
        {
            _items.Add(new DrawItem(DrawKind.Text, x, y, w, h, Characters: text.text.Length, FontPixels: text.fontSize * scale));
        }

        for (var i = start; i < _items.Count; i++)
        {
            _items[i] = _items[i] with { Clip = clip };
        }

        if (node.Get<ScrollView>() is not null)
        {
            // Narrowed after the stamping above, so a scroll view clips its children but not its
            // own items.
            clip = clip.Intersect(x, y, w, h);
        }

        if (clip.IsEmpty)
        {
            return;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Visit(children[i], world, alpha, clip);
            }
        }
    }

    private static DrawItem Rect(float x, float y, float w, float h, float radius) =>
        radius > 0 ? new DrawItem(DrawKind.RoundedRect, x, y, w, h, Radius: radius) : new DrawItem(DrawKind.Rect, x, y, w, h);

    private int TextureId(object source)
    {
        if (!_textureIds.TryGetValue(source, out var id))
        {
            // Count is read before the entry is added, so numbers run 0, 1, 2 in order of first
            // use.
            _textureIds[source] = id = _textureIds.Count;
        }

        return id;
    }

    /// <summary>
    /// Gives the upright box around the four transformed corners: a 100 by 20 node turned by 90
    /// degrees becomes 20 by 100 at viewport scale 1.
    /// </summary>
    private (float X, float Y, float W, float H) ScreenRect(SceneObject node, in Matrix3x2 world)
    {
        var w = node.Size.X;
        var h = node.Size.Y;
        var x0 = -node.Pivot.X * w;
        var y0 = -node.Pivot.Y * h;
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(x0, y0), world), Vector2.Transform(new Vector2(x0 + w, y0), world),
            Vector2.Transform(new Vector2(x0, y0 + h), world), Vector2.Transform(new Vector2(x0 + w, y0 + h), world),
        ];
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var c in corners)
        {
            var s = _viewport.ToScreen(c);
            minX = Math.Min(minX, s.X);
            maxX = Math.Max(maxX, s.X);
            minY = Math.Min(minY, s.Y);
            maxY = Math.Max(maxY, s.Y);
        }
        return (minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Scale, then rotation, then translation, so a node's own scale and rotation leave its
    /// position unchanged.
    /// </summary>
    private static Matrix3x2 LocalMatrix(SceneObject o)
    {
        var s = o.LocalScale;
        var p = o.LocalPosition;
        return Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(o.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(p.X, p.Y);
    }
}
