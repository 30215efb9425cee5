/*
 * Builds repeatable frames for the QR decoder tests: one method paints a grey gradient, the others
 * return a rotated or a noisier picture. Noise comes from a Random made from the caller's seed, so
 * equal arguments give equal pixels on each run.
 */
using Keepsake.App.Platform;

namespace Keepsake.Desktop.Tests.Camera;

/// <summary>Camera-like changes to generated frames: quarter turns, sensor noise, a plain scene.</summary>
internal static class Frames
{
    public static Picture Turned(Picture source, int quarterTurnsClockwise)
    {
        var result = source;
        // The double modulo brings any count into 0 to 3: 5 gives 1 and -1 gives 3. At 0 the
        // caller gets the source object itself, not a copy.
        for (var i = 0; i < ((quarterTurnsClockwise % 4) + 4) % 4; i++)
        {
            var turned = new Picture(result.Height, result.Width);
            for (var y = 0; y < turned.Height; y++)
            {
                for (var x = 0; x < turned.Width; x++)
                {
                    turned.SetPixel(x, y, result.GetPixel(result.Width - 1 - y, x));
                }
            }

            result = turned;
        }
        return result;
    }

    public static Picture Noisy(Picture source, int amplitude, int seed)
    {
        var random = new Random(seed);
        var pixels = source.Pixels.ToArray();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // One offset is shared by the three colour bytes, and the fourth is left alone.
            var d = random.Next(-amplitude, amplitude + 1);
            for (var c = 0; c < 3; c++)
            {
                pixels[i + c] = (byte)Math.Clamp(pixels[i + c] + d, 0, 255);
            }
        }
        return new Picture(source.Width, source.Height, pixels);
    }

    /// <summary>A lit gradient with noise and no code.</summary>
    public static Picture Scene(int width, int height, int seed)
    {
        var random = new Random(seed);
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // At 1000 by 1000 this runs from 65 to 243 (80 + 99 + 49 + 15), so the clamp
                // matters only for larger frames.
                var v = (byte)Math.Clamp(80 + x / 10 + y / 20 + random.Next(-15, 16), 0, 255);
                picture.SetPixel(x, y, new Colour32(v, v, v, 255));
            }
        }

        return picture;
    }
}
