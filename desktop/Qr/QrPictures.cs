using Keepsake.App.Platform;
using QRCoder;

namespace Keepsake.Desktop.Qr;

/// <summary>QR codes drawn as pixels, for the demo camera and for tests and benchmarks that need real codes.</summary>
public static class QrPictures
{
    /// <summary>
    /// The module grid of a code for the text, quiet zone included: true is a dark module. Text goes in as
    /// UTF-8 without a byte-order mark where Latin-1 cannot hold it, so decoders return it unchanged.
    /// </summary>
    public static bool[,] Modules(string text)
    {
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var size = rows.Count;
        var grid = new bool[size, size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                grid[x, y] = rows[y][x];
            }
        }

        return grid;
    }

    /// <summary>
    /// Draws the code for the text into a picture, dark modules black and the rest white, with its top-left
    /// corner at (left, top) counted from the picture's top-left, each module a square of modulePixels.
    /// </summary>
    public static void Draw(Picture picture, string text, int left, int top, int modulePixels)
    {
        var grid = Modules(text);
        var size = grid.GetLength(0);
        var pixels = picture.Pixels;
        for (var my = 0; my < size; my++)
        {
            for (var mx = 0; mx < size; mx++)
            {
                var value = grid[mx, my] ? (byte)0 : (byte)255;
                for (var py = 0; py < modulePixels; py++)
                {
                    var rowFromTop = top + my * modulePixels + py;
                    if ((uint)rowFromTop >= (uint)picture.Height)
                    {
                        continue;
                    }

                    var row = picture.Height - 1 - rowFromTop;
                    for (var px = 0; px < modulePixels; px++)
                    {
                        var x = left + mx * modulePixels + px;
                        if ((uint)x >= (uint)picture.Width)
                        {
                            continue;
                        }

                        var i = (row * picture.Width + x) * 4;
                        pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
                        pixels[i + 3] = 255;
                    }
                }
            }
        }
        picture.Apply();
    }

    /// <summary>A picture of the given size, white, with the code centred and as large as whole modules allow.</summary>
    public static Picture Centred(string text, int width, int height)
    {
        var picture = new Picture(width, height);
        Array.Fill(picture.Pixels, (byte)255);
        var size = Modules(text).GetLength(0);
        var module = Math.Max(1, Math.Min(width, height) / size);
        Draw(picture, text, (width - size * module) / 2, (height - size * module) / 2, module);
        return picture;
    }
}
