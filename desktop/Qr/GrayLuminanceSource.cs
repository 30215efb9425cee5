/*
 * Wraps one gray frame, a byte per pixel, for ZXing's binariser, which can take it whole or row by
 * row.
 */
using ZXing;

namespace Keepsake.Desktop.Qr;

/// <summary>Gray levels, rows from the top, as ZXing reads them.</summary>
internal sealed class GrayLuminanceSource : LuminanceSource
{
    private readonly byte[] _gray;

    public GrayLuminanceSource(byte[] gray, int width, int height) : base(width, height)
    {
        if (gray.Length != width * height)
        {
            throw new ArgumentException($"{width} x {height} gray needs {width * height} bytes, got {gray.Length}");
        }

        // Kept without copying, so later changes to the caller's array show in what ZXing reads.
        _gray = gray;
    }

    public override byte[] Matrix => _gray;

    public override byte[] getRow(int y, byte[] row)
    {
        // A longer buffer is reused, so only its first Width bytes belong to row y.
        if (row is null || row.Length < Width)
        {
            row = new byte[Width];
        }

        Array.Copy(_gray, y * Width, row, 0, Width);
        return row;
    }
}
