/*
 * Builds one fixed scene in two forms, so that both sides of the frame benchmark draw the same
 * content. Create fills Items with centres, sizes and colours on a 1080 x 1920 canvas whose origin
 * is the middle; the bare loop reads that list directly. BuildTree turns the same list into a new
 * tree of scene objects on each call, sharing the pictures.
 */
using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.Bench.Frame;

/// <summary>
/// The measured scene: 600 objects on the canvas — a root, 30 reward pictures, 200 texts and 369 plain
/// rectangles — laid out on a grid, and the same items as flat canvas rectangles for the bare loop.
/// </summary>
internal sealed class BenchScene
{
    public const int Pictures = 30;
    public const int Texts = 200;
    public const int Objects = 600;

    public sealed record Item(Vector2 Centre, Vector2 Size, Colour Colour, Picture? Picture, string? Text);

    public List<Item> Items { get; } = new();

    public static BenchScene Create()
    {
        var scene = new BenchScene();
        var random = new Random(7);
        // The 1 taken off is the root object, which BuildTree adds and Items does not hold.
        var rects = Objects - 1 - Pictures - Texts;
        var pictures = Enumerable.Range(0, Pictures).Select(i => Gradient(128, 128, i)).ToArray();
        var total = Pictures + Texts + rects;
        const int columns = 20;
        // Rounds up: 599 items in 20 columns need 30 rows, which makes a cell 54 x 64 and puts
        // item 0 at (-513, 928).
        var rows = (total + columns - 1) / columns;
        var cell = new Vector2(1080f / columns, 1920f / rows);
        for (var i = 0; i < total; i++)
        {
            var centre = new Vector2(-540 + cell.X * (i % columns + 0.5f), 960 - cell.Y * (i / columns + 0.5f));
            // Drawn for pictures and texts as well, so an item's colour depends on its index and
            // the fixed seed, not on the kinds before it.
            var colour = new Colour(random.NextSingle(), random.NextSingle(), random.NextSingle(), 0.9f);
            if (i % 20 == 0 && i / 20 < Pictures)
            {
                // At 0.9 of the cell, 48.6 x 57.6, neighbouring rectangles do not overlap.
                scene.Items.Add(new Item(centre, cell * 0.9f, Colour.White, pictures[i / 20], null));
            }
            else if (i % 3 == 1 && scene.Items.Count(it => it.Text is not null) < Texts)
            {
                scene.Items.Add(new Item(centre, cell * 0.9f, Colour.Black, null, $"Item {i}"));
            }
            else
            {
                scene.Items.Add(new Item(centre, cell * 0.9f, colour, null, null));
            }
        }
        return scene;
    }

    public SceneObject BuildTree()
    {
        var root = new SceneObject("Root") { Size = new Vector2(1080, 1920) };
        var n = 0;
        foreach (var item in Items)
        {
            var o = root.CreateChild("Item" + n++);
            o.LocalPosition = new Vector3(item.Centre, 0);
            o.Size = item.Size;
            if (item.Picture is not null)
            {
                o.AddComponent(new Image { sprite = Sprite.Whole(item.Picture) });
            }
            else if (item.Text is not null)
            {
                o.AddComponent(new Text { text = item.Text, fontSize = 24, color = item.Colour });
            }
            else
            {
                o.AddComponent(new Image { color = item.Colour });
            }
        }
        return root;
    }

    private static Picture Gradient(int w, int h, int seed)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The casts wrap past 255, so a high seed still gives a valid colour: seed 29 has
                // blue 580, stored as 68.
                p.SetPixel(x, y, new Colour32((byte)(x * 2 + seed * 8), (byte)(y * 2), (byte)(seed * 20), 255));
            }
        }

        p.Apply();
        return p;
    }
}
