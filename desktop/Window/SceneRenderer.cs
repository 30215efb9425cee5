using Keepsake.App.Platform;
using Raylib_cs;
using Image = Keepsake.App.Platform.Image;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Draws a screen tree in tree order onto the letterboxed canvas: on each object its image, picture view,
/// scrollbar, default toggle look, input field and text, in that order; viewports and soft masks clip
/// through the scissor; group alpha multiplies into every colour below it.
/// </summary>
internal sealed class SceneRenderer : ISceneVisitor
{
    private readonly TextureCache _textures;
    private readonly TextPainter _text;
    private readonly InputFieldPainter _fields;
    private readonly RoundedSprites _rounded = new();
    private CanvasViewport _viewport;
    private double _time;

    public SceneRenderer(TextureCache textures, TextPainter text)
    {
        _textures = textures;
        _text = text;
        _fields = new InputFieldPainter(text);
    }

    public void Draw(SceneObject root, in CanvasViewport viewport, double time)
    {
        _viewport = viewport;
        _time = time;
        SceneWalk.Walk(root, this);
        Raylib.EndScissorMode();
        DrawRecorder.Add(new DrawCall(DrawCallKind.Clip, 0, 0, float.PositiveInfinity, float.PositiveInfinity));
    }

    public void ClipChanged(CanvasRect clip)
    {
        var vp = _viewport;
        var topLeft = vp.ToScreen(new(clip.MinX, clip.MaxY));
        var bottomRight = vp.ToScreen(new(clip.MaxX, clip.MinY));
        var x = (int)MathF.Round(topLeft.X);
        var y = (int)MathF.Round(topLeft.Y);
        var w = Math.Max(0, (int)MathF.Round(bottomRight.X) - x);
        var h = Math.Max(0, (int)MathF.Round(bottomRight.Y) - y);
        Raylib.BeginScissorMode(x, y, w, h);
        DrawRecorder.Add(new DrawCall(DrawCallKind.Clip, x, y, w, h));
    }

    public void Visit(in NodeState state)
    {
        var node = state.Node;
        var p = Placement.From(state.World);
        var rect = Placement.LocalRect(node);
        var alpha = state.Alpha;

        // Pictures wholly outside the visible clip (cells scrolled away, panels parked off the canvas)
        // are skipped: the scissor would cut all their pixels anyway, and their textures need not be made.
        var image = node.Get<Image>();
        var view = node.Get<PictureView>();
        var seen = (image is null && view is null) || !Placement.Bounds(node, state.World).Intersect(state.Clip).IsEmpty;
        if (image is not null && seen)
        {
            DrawImage(image, p, rect, alpha);
        }

        if (view is not null && seen)
        {
            DrawPictureView(view, p, rect, alpha);
        }

        if (node.Get<Scrollbar>() is { } bar)
        {
            DrawScrollbar(bar, p, rect, alpha);
        }

        if (node.Get<Toggle>() is { graphic: null } toggle && node.Get<Image>() is null)
        {
            DrawDefaultToggle(toggle, p, rect, alpha);
        }

        if (node.Get<InputField>() is { } field)
        {
            _fields.Draw(field, p, rect, alpha, _viewport, _time);
        }

        if (node.Get<Text>() is { } text && text.text.Length > 0)
        {
            var layout = _text.Layout(text, text.text, text.fontSize, node.Size.X, text.bold, node.Size.Y);
            _text.Draw(layout, p, rect, text.align, Paint.ToColor(text.color, alpha), _viewport);
        }
    }

    private void DrawImage(Image image, in Placement p, (float X0, float Y0, float X1, float Y1) r, float alpha)
    {
        var tint = Paint.ToColor(image.color, alpha);
        if (tint.A == 0)
        {
            return;
        }

        var fill = image.fillMethod == FillMethod.None ? 1f : Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }

        var (x0, y0, x1, y1) = r;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            x1 = x0 + (x1 - x0) * fill;
        }
        else if (image.fillMethod == FillMethod.Vertical)
        {
            y1 = y0 + (y1 - y0) * fill;
        }

        if (image.sprite is { Rect.Width: > 0, Rect.Height: > 0 } sprite)
        {
            Texture2D? made;
            PixelRect src;
            if (image.cornerRadius > 0 && r.X1 > r.X0)
            {
                // A picture in a rounded image gets the same corners as a plain colour would; only the
                // rounded copy is drawn, so only it gets a texture. Cutting a new copy is part of making
                // that texture, so it waits for the upload budget too.
                var radius = image.cornerRadius * sprite.Rect.Width / (r.X1 - r.X0);
                if (!_rounded.IsMade(sprite, radius) && !_textures.TryPrepare(() => _rounded.For(sprite, radius)))
                {
                    return;
                }

                var rounded = _rounded.For(sprite, radius);
                made = _textures.For(rounded);
                src = new PixelRect(0, 0, rounded.Width, rounded.Height);
            }
            else
            {
                made = _textures.For(sprite.Picture);
                src = sprite.Rect;
            }
            if (made is not { } texture)
            {
                return;
            }

            var source = new Rectangle(src.X, src.Y,
                image.fillMethod == FillMethod.Horizontal ? src.Width * fill : src.Width,
                image.fillMethod == FillMethod.Vertical ? src.Height * fill : src.Height);
            Paint.Texture(texture, source, p, _viewport, x0, y0, x1, y1, tint);
            return;
        }
        Paint.Rect(p, _viewport, x0, y0, x1, y1, tint, image.cornerRadius);
    }

    private void DrawPictureView(PictureView view, in Placement p, (float X0, float Y0, float X1, float Y1) r, float alpha)
    {
        var texture = view.feed is not null ? _textures.For(view.feed)
            : view.picture is not null ? _textures.For(view.picture)
            : null;
        if (texture is not { } t)
        {
            return;
        }

        Paint.Texture(t, new Rectangle(0, 0, t.Width, t.Height), p, _viewport, r.X0, r.Y0, r.X1, r.Y1, Paint.ToColor(view.color, alpha));
    }

    private void DrawScrollbar(Scrollbar bar, in Placement p, (float X0, float Y0, float X1, float Y1) r, float alpha)
    {
        var (x0, y0, x1, y1) = r;
        var vertical = y1 - y0 >= x1 - x0;
        var radius = Math.Min(x1 - x0, y1 - y0) / 2;
        Paint.Rect(p, _viewport, x0, y0, x1, y1, Paint.ToColor(bar.trackColor, alpha), radius);
        // A fifth of the track, but never shorter than the bar is thick, so that a short bar reads as a switch.
        const float handleShare = 0.2f;
        if (vertical)
        {
            // Value 1 puts the handle at the top, where a scrolled list starts.
            var length = Math.Max((y1 - y0) * handleShare, x1 - x0);
            var bottom = y0 + (y1 - y0 - length) * bar.value;
            Paint.Rect(p, _viewport, x0, bottom, x1, bottom + length, Paint.ToColor(bar.handleColor, alpha), radius);
        }
        else
        {
            // A bar at most three times as long as thick is a switch: its knob sits inside the track, so
            // a knob of the card's own colour still shows where it is.
            var inset = x1 - x0 <= 3 * (y1 - y0) ? (y1 - y0) * 0.1f : 0f;
            var length = Math.Max((x1 - x0) * handleShare, y1 - y0) - 2 * inset;
            var left = x0 + inset + (x1 - x0 - 2 * inset - length) * bar.value;
            Paint.Rect(p, _viewport, left, y0 + inset, left + length, y1 - inset, Paint.ToColor(bar.handleColor, alpha), radius - inset);
        }
    }

    /// <summary>A switch look for toggles that the screen tree gives no look of their own.</summary>
    private void DrawDefaultToggle(Toggle toggle, in Placement p, (float X0, float Y0, float X1, float Y1) r, float alpha)
    {
        var (x0, y0, x1, y1) = r;
        var height = y1 - y0;
        var radius = height / 2;
        var track = toggle.isOn ? new Colour(0.2f, 0.45f, 0.95f) : new Colour(0.75f, 0.75f, 0.8f);
        Paint.Rect(p, _viewport, x0, y0, x1, y1, Paint.ToColor(track, alpha), radius);
        var inset = height * 0.1f;
        var knob = height - 2 * inset;
        var left = toggle.isOn ? x1 - inset - knob : x0 + inset;
        Paint.Rect(p, _viewport, left, y0 + inset, left + knob, y1 - inset, Paint.ToColor(Colour.White, alpha), knob / 2);
    }
}
