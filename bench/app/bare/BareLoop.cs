/*
 * Replays a list of draw calls in a bare Raylib window and reports how long the frames took. Run
 * opens the window, prepares a font, one generated gradient per texture number and enough sample
 * text, then passes the list item by item to Draw in each frame. Textures and font are created
 * after InitWindow and released before CloseWindow, because they live in that window's graphics
 * context. Times taken after the warm-up are reduced by FrameStats and written through BenchLine
 * once the window is closed.
 */
using System.Diagnostics;
using System.Numerics;
using Keepsake.Bench.App.Shared;
using Raylib_cs;

namespace Keepsake.Bench.App.Bare;

/// <summary>
/// Draws the same calls as one app frame (same rectangles, textures and text lines at the same places and
/// sizes) every frame with no frame-rate cap, and reports the frame time from one frame's start to the
/// next (draw + swap), as the app's figure is taken.
/// </summary>
internal static unsafe class BareLoop
{
    public static int Run(DrawList list, string fontPath, int frames, int warmUp)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(list.WindowWidth, list.WindowHeight, "bare loop");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var font = fontPath.Length > 0 ? Raylib.LoadFontEx(fontPath, 64, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var textures = new Dictionary<int, Texture2D>();
        // The first item with a given texture number decides the size of its picture. Each number
        // in the list gets an entry here, so the lookup in Draw finds it. Sizes default to 0,
        // hence the minimum of 1 pixel.
        foreach (var item in list.Items.Where(i => i.Kind == DrawKind.Texture).DistinctBy(i => i.Texture))
        {
            var id = item.Texture;
            var image = Raylib.GenImageGradientLinear(Math.Max(1, item.TextureWidth), Math.Max(1, item.TextureHeight), id * 37 % 360, Color.SkyBlue, Color.Purple);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            textures[id] = texture;
        }
        // Doubled until it covers the longest text in the list: for 200 characters the 55 code
        // points grow to 110, then 220.
        var sample = "The quick brown fox jumps over the lazy dog 0123456789 ".Select(c => (int)c).ToArray();
        while (sample.Length < list.Items.Select(i => i.Characters).DefaultIfEmpty(0).Max())
        {
            sample = [.. sample, .. sample];
        }

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        // The 60 seconds include the warm-up, so a slow machine may deliver fewer samples than
        // asked for, or none; the frame count in the result shows it.
        for (var frame = 0; frame < warmUp + frames && clock.Elapsed < TimeSpan.FromSeconds(60) && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Null differs from any clip, so the first item of a frame sets its scissor. ClipRect
            // is a record, so later comparisons go by value and equal clips stay in one batch.
            ClipRect? clip = null;
            foreach (var item in list.Items)
            {
                // As the app does: a new scissor whenever the clip changes (each one ends a batch).
                if (clip != item.Clip)
                {
                    clip = item.Clip;
                    Raylib.BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y),
                        (int)MathF.Round(Math.Min(clip.Width, list.WindowWidth)), (int)MathF.Round(Math.Min(clip.Height, list.WindowHeight)));
                }
                Draw(item, font, textures, sample);
            }
            // Ends the last scissor of the frame; left on, it would also confine the next
            // ClearBackground.
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            if (frame >= warmUp)
            {
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }

            // Updated during warm-up too, so the first sample spans one frame and not the whole
            // warm-up.
            last = now;
        }
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        if (fontPath.Length > 0)
        {
            Raylib.UnloadFont(font);
        }

        Raylib.CloseWindow();
        BenchLine.Write("frames", FrameStats.Of(times).ToLine());
        return 0;
    }

    private static void Draw(DrawItem item, Font font, Dictionary<int, Texture2D> textures, int[] sample)
    {
        var rect = new Rectangle(item.X, item.Y, item.Width, item.Height);
        var colour = new Color(120, 90, 200, 230);
        switch (item.Kind)
        {
            case DrawKind.Rect:
                Raylib.DrawRectanglePro(rect, Vector2.Zero, 0, colour);
                break;
            case DrawKind.RoundedRect:
                var shortSide = Math.Min(item.Width, item.Height);
                // Raylib takes roundness as a share of half the shorter side: radius 10 on 100 x
                // 40 gives 20 / 40 = 0.5, and radius 30 gives 1.5, clamped to 1. A zero side would
                // otherwise divide by zero.
                Raylib.DrawRectangleRounded(rect, shortSide > 0 ? Math.Clamp(2 * item.Radius / shortSide, 0f, 1f) : 0, 12, colour);
                break;
            case DrawKind.Texture:
                var texture = textures[item.Texture];
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), rect, Vector2.Zero, 0, Color.White);
                break;
            case DrawKind.Text:
                fixed (int* cps = sample)
                {
                    Raylib.DrawTextCodepoints(font, cps, Math.Min(item.Characters, sample.Length), new Vector2(item.X, item.Y), item.FontPixels, 0, Color.DarkGray);
                }

                break;
        }
    }
}
