using Keepsake.Bench.App.Shared;
using Keepsake.Desktop.Window;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// A frame's draw calls as the window recorded them, turned into the bare loop's list: the same
/// rectangles, texture sizes, text lines and scissor clips, in the same order. Textures are numbered in
/// the order they first appear, so the list keeps no picture alive.
/// </summary>
internal static class RecordedFrame
{
    public static DrawList ToDrawList(IReadOnlyList<DrawCall> calls, int windowWidth, int windowHeight)
    {
        var items = new List<DrawItem>(calls.Count);
        var textures = new Dictionary<uint, int>();
        var clip = ClipRect.None;
        foreach (var call in calls)
        {
            var item = call.Kind switch
            {
                DrawCallKind.Clip => null,
                DrawCallKind.Rect => new DrawItem(DrawKind.Rect, call.X, call.Y, call.Width, call.Height),
                DrawCallKind.RoundedRect => new DrawItem(DrawKind.RoundedRect, call.X, call.Y, call.Width, call.Height, Radius: call.Radius),
                DrawCallKind.Texture => new DrawItem(DrawKind.Texture, call.X, call.Y, call.Width, call.Height, Texture: Number(textures, call.TextureId))
                    { TextureWidth = call.TextureWidth, TextureHeight = call.TextureHeight },
                DrawCallKind.Text => new DrawItem(DrawKind.Text, call.X, call.Y, call.Width, call.Height, Characters: call.Characters, FontPixels: call.FontPixels),
                _ => throw new InvalidDataException("unknown draw call " + call.Kind),
            };
            if (item is null)
            {
                clip = float.IsPositiveInfinity(call.Width) ? ClipRect.None : new ClipRect(call.X, call.Y, call.Width, call.Height);
                continue;
            }
            items.Add(item with { Clip = clip });
        }
        return new DrawList(windowWidth, windowHeight, items);
    }

    private static int Number(Dictionary<uint, int> textures, uint id)
    {
        if (!textures.TryGetValue(id, out var n))
        {
            textures[id] = n = textures.Count;
        }

        return n;
    }
}
