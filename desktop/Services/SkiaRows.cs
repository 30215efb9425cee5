using Keepsake.App.Platform;

namespace Keepsake.Desktop.Services;

/// <summary>
/// The one turn between the pictures' rows (from the bottom, see <see cref="Picture"/>) and Skia's rows
/// (from the top). Every Skia boundary goes through here, once: decoding turns the rows in place; encoding
/// and handing a picture to a canvas work on a turned copy, so the picture is left as it is. (A frame Skia
/// draws for the app, the demo card, is drawn upside down instead and needs no turn.)
/// </summary>
public static class SkiaRows
{
    /// <summary>Reverses the row order of RGBA rows in place; the same call turns either way.</summary>
    public static void Turn(byte[] pixels, int rowBytes)
    {
        var rows = pixels.Length / rowBytes;
        var spare = rowBytes <= 16 * 1024 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * rowBytes, rowBytes);
            var b = pixels.AsSpan(bottom * rowBytes, rowBytes);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }

    /// <summary>A copy of the picture's pixels with rows from the top, as Skia reads them.</summary>
    public static byte[] TopDownCopy(Picture picture)
    {
        var rowBytes = picture.Width * 4;
        var topDown = new byte[picture.Pixels.Length];
        for (var y = 0; y < picture.Height; y++)
        {
            Array.Copy(picture.Pixels, y * rowBytes, topDown, (picture.Height - 1 - y) * rowBytes, rowBytes);
        }

        return topDown;
    }
}
