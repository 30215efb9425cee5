/*
 * Measures how fast Raylib alone draws a BenchScene, as the figure the full window is compared
 * with. Run opens its own window, uploads the scene's pictures, draws the flat item list with
 * CanvasViewport mapping canvas units to pixels, and returns the frame times in milliseconds after
 * the warm-up. FontFile asks the system for a sans font before the loop starts. The window and its
 * resources last for one call, so a caller can run it repeatedly with the same scene.
 */
using System.Diagnostics;
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Raylib_cs;

namespace Keepsake.Bench.Frame;

/// <summary>
/// The baseline: Raylib drawing the scene's rectangles, textures and texts directly from precomputed
/// screen rectangles, with the same font and no scene tree, input or runtime in between.
/// </summary>
internal static unsafe class BareLoop
{
    public static List<double> Run(BenchScene scene, int width, int height, int warmup, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare loop");
        Raylib.SetTargetFPS(0);
        // No vertical sync, as the window runs with a vsync count of 0 (raylib only resets the interval it set).
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var font = Raylib.LoadFontEx(FontFile() ?? "", 64, null, 0);
        // No glyphs means the font could not be loaded; the built-in one keeps the text draws in
        // the measurement.
        if (font.GlyphCount == 0)
        {
            font = Raylib.GetFontDefault();
        }

        var vp = new CanvasViewport(width, height);
        var textures = new Dictionary<Picture, Texture2D>();
        foreach (var item in scene.Items.Where(i => i.Picture is not null))
        {
            // The image borrows the managed pixels, so they stay pinned while the upload reads
            // them. UnloadImage must not be called on it, as it would free memory Raylib did not
            // allocate.
            fixed (byte* data = item.Picture!.Pixels)
            {
                var image = new Raylib_cs.Image { Data = data, Width = item.Picture.Width, Height = item.Picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[item.Picture] = Raylib.LoadTextureFromImage(image);
            }
        }
        var samples = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        for (var frame = 0; frame < warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            foreach (var item in scene.Items)
            {
                // Canvas y grows upwards, so the top-left corner is half a width left of the
                // centre and half a height above it: centre (0, 0) with size 100 x 40 gives (-50,
                // 20).
                var topLeft = vp.ToScreen(item.Centre + new Vector2(-item.Size.X, item.Size.Y) / 2);
                var dest = new Rectangle(topLeft.X, topLeft.Y, item.Size.X * vp.Scale, item.Size.Y * vp.Scale);
                var colour = new Color((byte)(item.Colour.r * 255), (byte)(item.Colour.g * 255), (byte)(item.Colour.b * 255), (byte)(item.Colour.a * 255));
                if (item.Picture is not null)
                {
                    var t = textures[item.Picture];
                    // The negative source height flips the picture vertically.
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), dest, Vector2.Zero, 0, Color.White);
                }
                else if (item.Text is not null)
                {
                    // Whole pixels, as the window places unrotated text (llvmpipe draws those much faster).
                    Raylib.DrawTextEx(font, item.Text, new Vector2(MathF.Round(dest.X), MathF.Round(dest.Y)), 24 * vp.Scale, 0, colour);
                }
                else
                {
                    Raylib.DrawRectangleRec(dest, colour);
                }
            }
            // Read before EndDrawing, so a sample holds the previous frame's buffer swap plus this
            // frame's drawing. The interval is still one whole frame, as the same point is used
            // each time.
            var now = clock.Elapsed.TotalMilliseconds;
            if (frame >= warmup)
            {
                samples.Add(now - last);
            }

            last = now;
            Raylib.EndDrawing();
        }
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return samples;
    }

    private static string? FontFile()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"]) { RedirectStandardOutput = true });
            // Reads to the end before waiting, so a full pipe cannot block the child. The wait
            // itself is limited to 3 seconds.
            var path = p?.StandardOutput.ReadToEnd().Trim();
            p?.WaitForExit(3000);
            return string.IsNullOrEmpty(path) ? null : path;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when fc-match cannot be started, for example because it is not installed; Run
            // then falls back to the built-in font.
            return null;
        }
    }
}
