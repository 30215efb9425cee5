namespace Keepsake.App.Platform;

/// <summary>
/// An RGBA picture in memory, 8 bits per channel; x counts columns from the left and y rows from the
/// bottom. <see cref="Version"/> changes with every change so that views know when to refresh.
/// </summary>
/// <remarks>
/// <see cref="Pixels"/> hold the rows in that same order, the first row the bottom one, and so does every
/// RGBA array the app passes around (camera frames, sprites' rectangles, quarter turns). The libraries
/// beside the app count rows from the top; each such boundary turns the rows exactly once: the codec on
/// decoding and on encoding, a camera on taking a frame, the QR decoder while it reads the gray rows,
/// and the window at drawing (a texture drawn upside down, no copy).
/// </remarks>
public sealed class Picture
{
    private byte[] _pixels;

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs a positive size, not {width} x {height}");
        }

        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps RGBA rows counted from the bottom; the array is taken, not copied.</summary>
    public Picture(int width, int height, byte[] rgbaRowsFromBottom)
    {
        if (rgbaRowsFromBottom.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} x {height} needs {width * height * 4} bytes, got {rgbaRowsFromBottom.Length}");
        }

        Width = width;
        Height = height;
        _pixels = rgbaRowsFromBottom;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; }

    /// <summary>RGBA bytes, rows counted from the bottom. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>
    /// The PNG bytes this picture was decoded from, while its pixels are unchanged; saves re-encoding
    /// a downloaded picture that is cached as it came.
    /// </summary>
    public byte[]? SourcePng { get; private set; }

    public void AttachSourcePng(byte[] png) => SourcePng = png;

    public Colour32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Colour32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Colour32 c)
    {
        var i = Index(x, y);
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
        SourcePng = null;
    }

    /// <summary>Replaces all pixels (RGBA, rows from the bottom) with a copy of the given ones.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"{Width} x {Height} needs {_pixels.Length} bytes, got {rgba.Length}");
        }

        rgba.CopyTo(_pixels);
        SourcePng = null;
    }

    /// <summary>Replaces size and content, as decoding into an existing picture does.</summary>
    public void Replace(Picture decoded)
    {
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        SourcePng = decoded.SourcePng;
        Version++;
    }

    /// <summary>Finishes a change so that views and encoders see it.</summary>
    public void Apply()
    {
        SourcePng = null;
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside {Width} x {Height}");
        }

        return (y * Width + x) * 4;
    }
}
