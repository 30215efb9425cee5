namespace Keepsake.Desktop.Camera;

/// <summary>
/// The newest frame of a feed, written by a grabbing thread and read by the frame loop. Readers get a copy,
/// so a frame never changes under them.
/// </summary>
internal sealed class LatestFrame
{
    private readonly object _gate = new();
    private byte[] _pixels = [];
    private int _width;
    private int _height;
    private int _number;

    public int Width { get { lock (_gate) return _width; } }
    public int Height { get { lock (_gate) return _height; } }
    public int Number { get { lock (_gate) return _number; } }

    /// <summary>Takes the array; the writer must not touch it afterwards.</summary>
    public void Put(byte[] rgbaFromBottom, int width, int height)
    {
        lock (_gate)
        {
            _pixels = rgbaFromBottom;
            _width = width;
            _height = height;
            _number++;
        }
    }

    /// <summary>Sets the size frames will have before the first arrives, with a black frame of it.</summary>
    public void Expect(int width, int height)
    {
        lock (_gate)
        {
            if (_width == width && _height == height && _pixels.Length == width * height * 4)
                return;
            _pixels = BlackFrame(width, height);
            _width = width;
            _height = height;
            _number++;
        }
    }

    public byte[] Copy()
    {
        lock (_gate)
            return _pixels.ToArray();
    }

    public static byte[] BlackFrame(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        return pixels;
    }
}
