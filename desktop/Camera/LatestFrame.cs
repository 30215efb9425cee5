namespace Keepsake.Desktop.Camera;

/// <summary>
/// The newest frame of a feed, written by a grabbing thread and read by the frame loop and the decoder's
/// worker. Each frame is an array of its own, never written once put, so readers share it without a copy
/// (a 1000 x 1000 frame is 4 MB, which a copy per reader and frame would allocate and fill again).
/// </summary>
internal sealed class LatestFrame
{
    private readonly object _gate = new();
    private byte[] _pixels = [];
    private int _width;
    private int _height;
    private int _number;

    public int Width { get { lock (_gate) { return _width; } } }
    public int Height { get { lock (_gate) { return _height; } } }
    public int Number { get { lock (_gate) { return _number; } } }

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
            {
                return;
            }

            _pixels = BlackFrame(width, height);
            _width = width;
            _height = height;
            _number++;
        }
    }

    /// <summary>The current frame's array; readers never change it.</summary>
    public byte[] Current()
    {
        lock (_gate)
        {
            return _pixels;
        }
    }

    public static byte[] BlackFrame(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        return pixels;
    }
}
